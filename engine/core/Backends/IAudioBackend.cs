namespace Scalo.Engine;

/// <summary>
/// The seam a sound device plugs into. The managed audio model (sources, listener, pause and timing) lives on the
/// host; a back end only renders that state, so audio behaves alike with and without a device.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Once per frame, after drawing, with the real seconds since the last frame: render the model.</summary>
    void Update(EngineHost host, float unscaledDeltaTime);
}

/// <summary>No device (servers, CI, a headless client): renders nothing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <inheritdoc />
    public void Update(EngineHost host, float unscaledDeltaTime) { }

    /// <inheritdoc />
    public void Dispose() { }
}
