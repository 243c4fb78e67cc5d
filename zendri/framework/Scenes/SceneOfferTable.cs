using Scalo.Engine;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Scenes;

/// <summary>
/// The scene offers of the game: factories that the game registers at start (before the first switch asks the
/// offers), each made once into an offer by the scene loader. Per host; main thread.
/// </summary>
public static class SceneOfferTable
{
    private sealed class State
    {
        public readonly List<Func<object>> factories = new();
    }

    /// <summary>The registered factories of the current host, in order of registration.</summary>
    public static IReadOnlyList<Func<object>> Factories => ZendriHost.State<State>(ZendriHost.Current).factories;

    /// <summary>Registers an offer class made with its constructor without arguments.</summary>
    public static void Register<T>() where T : new() => Register(static () => new T()!);

    /// <summary>Registers a factory; what it makes should be an <see cref="Loading.ISceneOffer"/>.</summary>
    public static void Register(Func<object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ZendriHost.State<State>(ZendriHost.Current).factories.Add(factory);
    }

    internal static IReadOnlyList<Func<object>> For(EngineHost host) => ZendriHost.State<State>(host).factories;
}
