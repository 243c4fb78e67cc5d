using System.Reflection;
using Scalo.Engine;

namespace Scalo.Game.Levels.Building;

/// <summary>
/// The component kinds a level file may name, keyed by kind name (letter case ignored). <see cref="Default"/> holds
/// every <see cref="LevelKindAttribute"/> component of the game; a test or a tool makes its own catalogue with
/// <see cref="WithGame"/> and <see cref="Add{T}"/>. A catalogue is filled once and then only read.
/// </summary>
public sealed class LevelKinds
{
    private static readonly Lazy<LevelKinds> GameKinds = new(WithGame);
    private readonly Dictionary<string, Type> kinds = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The game's kinds (read-only by convention: add kinds to a catalogue of your own).</summary>
    public static LevelKinds Default => GameKinds.Value;

    /// <summary>The names known, in no particular order.</summary>
    public IEnumerable<string> Names => kinds.Keys;

    /// <summary>A new catalogue holding the game's marked kinds and the engine's feedback player and particle system.</summary>
    public static LevelKinds WithGame() =>
        new LevelKinds().AddMarked(typeof(LevelKinds).Assembly).Add<Scalo.Engine.UI.FeedbackPlayer>().Add<Scalo.Engine.Rendering.ParticleSystem>();

    /// <summary>Adds every <see cref="LevelKindAttribute"/> component of <paramref name="assembly"/>.</summary>
    public LevelKinds AddMarked(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            if (type.GetCustomAttribute<LevelKindAttribute>() is { } mark)
                Add(type, mark.Name ?? type.Name);
        return this;
    }

    /// <summary>Adds <typeparamref name="T"/> under <paramref name="name"/> (its class name by default).</summary>
    public LevelKinds Add<T>(string? name = null) where T : Component, new() => Add(typeof(T), name ?? typeof(T).Name);

    /// <summary>The component type of <paramref name="kind"/>, or null.</summary>
    public Type? Find(string kind) => kinds.GetValueOrDefault(kind);

    private LevelKinds Add(Type type, string name)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new InvalidOperationException($"Level kind '{name}' ({type.FullName}) must be a concrete component with a parameterless constructor.");
        if (kinds.TryGetValue(name, out var known) && known != type)
            throw new InvalidOperationException($"Level kind '{name}' names both {known.FullName} and {type.FullName}.");
        kinds[name] = type;
        return this;
    }
}
