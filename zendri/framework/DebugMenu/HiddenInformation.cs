using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Zendri.Framework.DebugMenu;

/// <summary>
/// The hidden menu's trigger, on a tappable element: the sixth tap within 8 seconds (game time) of the first leaves
/// the scene for the access gate. Taps count only while <see cref="active"/> and the menu is allowed
/// (<see cref="HiddenMenuAccess"/>) and a code is set. Main thread only.
/// </summary>
public sealed partial class HiddenInformation : Component, IPointerClickHandler
{
    /// <summary>Taps above this open the gate.</summary>
    public const int TapLimit = 5;

    /// <summary>Seconds a series of taps lasts.</summary>
    public const double SeriesSeconds = 8;

    /// <summary>Clear colour of the menu scene's camera (140, 57, 57).</summary>
    public static readonly Color BackgroundColor = new(0.549f, 0.224f, 0.224f, 1f);

    /// <summary>The empty scene the menu runs in.</summary>
    public const string SceneName = "HiddenMenu";

    private double seriesStart;

    /// <summary>Taps count only while true.</summary>
    public bool active { get; set; } = true;

    /// <summary>Taps counted since the first of the current series.</summary>
    public int clicksInRow { get; private set; }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData e)
    {
        if (!active || !HiddenMenuAccess.Enabled)
            return;
        double now = Time.Time;
        if (clicksInRow > 0 && now - seriesStart >= SeriesSeconds)
            ClearCountClicks();
        if (clicksInRow == 0)
        {
            seriesStart = now;
            clicksInRow = 1;
        }
        else
            clicksInRow++;
        if (clicksInRow > TapLimit)
        {
            ClearCountClicks();
            if (HiddenMenuAccess.HasCode())
                ShowAccessWindow();
        }
    }

    /// <summary>Starts a new series.</summary>
    public void ClearCountClicks() => clicksInRow = 0;

    /// <summary>Leaves the active scene for an empty "HiddenMenu" scene with the access gate.</summary>
    public static AccessGateWindow ShowAccessWindow()
    {
        var host = Runtime.ZendriHost.Current;
        var scenes = host.Scenes;
        var previous = scenes.ActiveScene;
        string back = previous?.Name ?? "";
        var scene = scenes.CreateScene(SceneName);
        scenes.SetActiveScene(scene);
        if (previous is not null)
            scenes.UnloadSceneAsync(previous);
        var camera = host.CreateObject("Camera");
        camera.AddComponent<AudioListener>();
        camera.AddComponent<Camera>().ClearColor = BackgroundColor;
        var gate = new AccessGateWindow(back);
        host.Log.Info("Hidden menu: access gate shown.");
        return gate;
    }
}
