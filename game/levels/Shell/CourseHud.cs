using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Course;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Hud;
using Timer = Scalo.Game.Shell.Widgets.Timer;

namespace Scalo.Game.Levels.Shell;

/// <summary>
/// The course's piece of the level HUD: the run timer (top centre, a <see cref="Timer"/> counting whole seconds up),
/// the flag count and the screen blink. It hands the timer to the local player (the start and finish zones switch
/// it) and is the level shell's blink.
/// </summary>
public sealed class CourseHud : Component, IRunTimer
{
    /// <summary>Seconds the blink takes to fade.</summary>
    public const float BlinkSeconds = 0.5f;

    private Text? flagText;
    private GameObject? timePanel, flagPanel;
    private bool? shownPanels;
    private Timer? runTimer;
    private Image? blink;
    private float blinkLeft;
    private int shownFlag = -1, shownFlags = -1;
    private Controller? bound;

    /// <inheritdoc />
    public bool isEnabled
    {
        get => runTimer?.isEnabled ?? false;
        set
        {
            if (runTimer is not null)
                runTimer.isEnabled = value;
        }
    }

    /// <summary>The run time in seconds.</summary>
    public float GetCurrentTime() => runTimer?.GetCurrentTime() ?? 0;

    /// <summary>Adds the piece to the level HUD's main canvas (a <see cref="HudPiece"/>).</summary>
    public static void Build(PlayerConnector hud, RectTransform canvas)
    {
        var timePanel = UiBuilder.Panel("RunTimer", canvas, new Color(0, 0, 0, 0.45f));
        timePanel.RectTransform.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(150, 48), new Vector2(0.5f, 1));
        var time = UiBuilder.Label("RunTime", timePanel.RectTransform, "00", 32);
        time.Color = Color.White;
        time.RectTransform.Stretch();
        var flagPanel = UiBuilder.Panel("Flags", canvas, new Color(0, 0, 0, 0.45f));
        flagPanel.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(96, -20), new Vector2(170, 40), new Vector2(0, 1));
        var flags = UiBuilder.Label("FlagCount", flagPanel.RectTransform, "", 22);
        flags.Color = Color.White;
        flags.RectTransform.Stretch();
        var blink = UiBuilder.Panel("Blink", canvas, new Color(1, 1, 1, 0));
        blink.RectTransform.Stretch();
        blink.RaycastTarget = false;
        var piece = canvas.GameObject.AddComponent<CourseHud>();
        piece.runTimer = time.GameObject.AddComponent(new Timer { text = time, isReversed = false });
        piece.flagText = flags;
        piece.timePanel = timePanel.GameObject;
        piece.flagPanel = flagPanel.GameObject;
        piece.blink = blink;
    }

    /// <inheritdoc />
    protected override void OnEnable() => LevelShell.For(Host).Blink = Blink;

    /// <inheritdoc />
    protected override void OnDisable()
    {
        var shell = LevelShell.For(Host);
        if (shell.Blink == Blink)
            shell.Blink = null;
    }

    /// <summary>Starts the screen blink.</summary>
    public void Blink() => blinkLeft = BlinkSeconds;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Controller.Instance is { Initialized: true } player && bound != player)
        {
            bound = player;
            player.timer = this;
        }
        ShowFlags();
        if (blink is not null && (blinkLeft > 0 || blink.Color.A > 0))
        {
            blinkLeft = Math.Max(0, blinkLeft - Time.UnscaledDeltaTime);
            blink.Color = new Color(1, 1, 1, blinkLeft / BlinkSeconds);
        }
    }

    private void ShowFlags()
    {
        // Only a course shows its timer and flags: a party arena's descriptor keeps no checkpoints (its one spawn
        // point is no flag to count) and its mode shows a timer of its own where the run timer would stand.
        var level = InputSpawn.For(Host) is { SaveCheckpoints: true } course ? course : null;
        if (shownPanels != (level is not null))
        {
            shownPanels = level is not null;
            timePanel?.SetActive(level is not null);
            flagPanel?.SetActive(level is not null);
        }
        if (flagText is null || level is null)
            return;
        int flag = bound?.GetCheckpointIndex() ?? 0;
        int last = level.spawnpoints.Count - 1;
        if (flag == shownFlag && last == shownFlags)
            return;
        shownFlag = flag;
        shownFlags = last;
        flagText.Value = $"Flag {flag} / {last}";
    }
}
