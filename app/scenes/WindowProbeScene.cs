using Scalo.Engine;

namespace Scalo.App;

/// <summary>
/// An empty scene that the client's window shows for one frame before the process quits: the bare start of the
/// executable with a window, which the waits benchmark sets beside the launcher's road to the menu.
/// </summary>
public static class WindowProbeScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "WindowProbe";

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context) => new GameObject("Window probe").AddComponent<QuitAfterFirstFrame>();

    private sealed class QuitAfterFirstFrame : Component
    {
        private long first = -1;

        protected override void Update()
        {
            // The frame this runs in is drawn after it; the next one finds a frame on the screen.
            if (first < 0)
                first = Time.FrameCount;
            else if (Time.FrameCount > first)
                Host.Application.Quit(0);
        }
    }
}
