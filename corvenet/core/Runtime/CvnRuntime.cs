using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>Runtime helpers: the editor test and quitting.</summary>
public sealed class CvnRuntime
{
    /// <summary>True only inside the engine's editor; there is no editor here, so every build reads false.</summary>
    public bool IsEditor => false;

    /// <summary>Ends the application through the current engine host; does nothing when there is none.</summary>
    public void Quit() => EngineHost.Current?.Application.Quit();
}
