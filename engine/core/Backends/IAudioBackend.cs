namespace Scalo.Engine;

/// <summary>
/// The seam a sound device plugs into. Without a device (servers, CI) the silent back end keeps the same timing,
/// so audio components behave alike with and without sound.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Once per frame, after drawing, with the real seconds since the last frame.</summary>
    void Update(EngineHost host, float unscaledDeltaTime);

    /// <summary>The global audio pause.</summary>
    bool Paused { get; set; }
}

/// <summary>No device: plays nothing, keeps the pause flag.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <inheritdoc />
    public bool Paused { get; set; }

    /// <inheritdoc />
    public void Update(EngineHost host, float unscaledDeltaTime) { }

    /// <inheritdoc />
    public void Dispose() { }
}
