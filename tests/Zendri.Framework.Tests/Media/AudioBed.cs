using Scalo.Engine;
using Scalo.Engine.Audio;
using Zendri.Media.Audio;
using Zendri.Media.Localization;
using static Zendri.Framework.Tests.Media.MediaFiles;

namespace Zendri.Framework.Tests.Media;

/// <summary>
/// A started framework on the manual clock with the silent audio back end, its localization storage built over
/// clips of known lengths: a 0.3 s, b 0.2 s, long 2 s, tune and song 1 s (for music), "Button - Click" 0.1 s.
/// Frames are 20 ms, so a clip's start can be checked to the frame.
/// </summary>
internal sealed class AudioBed : IDisposable
{
    public const double Frame = 0.02;
    public readonly FrameworkBed Bed;

    public AudioBed(string settings = "{}", Action<EngineOptions>? configure = null)
    {
        Bed = new FrameworkBed(configure);
        Wav(Bed.Resources, "Sounds/NonLanguage/a.wav", 0.3);
        Wav(Bed.Resources, "Sounds/NonLanguage/b.wav", 0.2);
        Wav(Bed.Resources, "Sounds/NonLanguage/long.wav", 2.0);
        Wav(Bed.Resources, "Sounds/NonLanguage/tune.wav", 1.0);
        Wav(Bed.Resources, "Sounds/NonLanguage/song.wav", 1.0);
        Wav(Bed.Resources, "Sounds/NonLanguage/Button - Click.wav", 0.1);
        Bed.WithSettings(settings).Start("A");
        InitLocalization.Init();
    }

    public EngineHost Host => Bed.Host;

    /// <summary>The exceptions the host logged, and those the test expects (the dispose fails on the others).</summary>
    public Scalo.Engine.Testing.LoggedExceptions Exceptions => Bed.Exceptions;

    /// <summary>Frames stepped since the bed was made.</summary>
    public int Frames { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Bed.Step(1, Frame);
            Frames++;
        }
    }

    /// <summary>Steps until <paramref name="done"/> (at most <paramref name="limit"/> frames) and answers the frame it became true.</summary>
    public int StepUntil(Func<bool> done, int limit = 1000)
    {
        for (int i = 0; i < limit && !done(); i++)
            Step();
        Assert.True(done(), "the condition never came within " + limit + " frames");
        return Frames;
    }

    /// <summary>The clips the group's sources play now.</summary>
    public IEnumerable<string> PlayingIn(int group) =>
        AudioControllerBase.GetGroup(group).elements.Where(s => s.src is { IsPlaying: true }).Select(s => s.src!.Clip!.Name);

    public int SourcesOf(int group) => AudioControllerBase.GetGroup(group).src_parent.GetComponents<AudioSource>().Count;

    public void Dispose() => Bed.Dispose();
}
