using System.Collections;
using System.Globalization;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Progress;
using Scalo.Game.Shell.Settings;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>
/// A balloon pump: every character stepping on its button fills the meter by <see cref="PressAmount"/>; the meter
/// drains slowly back to <see cref="Floor"/>, and once it is over <see cref="CompleteAbove"/> it stays full and
/// switches <see cref="behaviourToEnable"/> on. Main thread.
/// </summary>
[LevelKind]
public sealed class BallonTrigger : Component, ITriggerListener
{
    /// <summary>What one press adds to the meter.</summary>
    public const float PressAmount = 0.2f;

    /// <summary>The meter's drain per second.</summary>
    public const float DrainPerSecond = 0.1f;

    /// <summary>The level the meter drains to.</summary>
    public const float Floor = 0.2f;

    /// <summary>The meter completes once above this.</summary>
    public const float CompleteAbove = 0.95f;

    /// <summary>Seconds the button stays down after a press.</summary>
    public const float PressSeconds = 0.5f;

    /// <summary>Grows with the meter.</summary>
    public Transform? outputObject;

    /// <summary>The button pressed by the character.</summary>
    public Transform? buttonObject;

    /// <summary>The button's local position when pressed.</summary>
    public Vector3 pressedButtonPosition;

    /// <summary>How far down the button is over the press (time 0..1).</summary>
    public LevelCurve pressAnimationCurve = LevelCurve.Linear;

    /// <summary>Switched on when the meter completes.</summary>
    public Component? behaviourToEnable;

    /// <summary>Shows the meter as a percentage after a press.</summary>
    public Text? addText;

    /// <summary>Played on every press.</summary>
    public FeedbackPlayer? addAnim;

    /// <summary>The meter, 0..1 (run time).</summary>
    public float value;

    /// <summary>The meter as shown, following <see cref="value"/>.</summary>
    public float smoothValue;

    /// <summary>The meter was filled (final).</summary>
    public bool isCompleted;

    /// <summary>The button's local position at rest.</summary>
    public Vector3 buttonStartPos;

    /// <summary>A press is running (run time).</summary>
    public bool pressed;

    /// <summary>The text a press shows for <paramref name="meter"/>: its whole percentage, cut towards zero.</summary>
    public static string MeterText(float meter) =>
        ((int)(meter * 100f)).ToString(CultureInfo.InvariantCulture) + "% <color=#03d4fd> O<size=15>2";

    /// <inheritdoc />
    protected override void Awake()
    {
        // A pump of a level file has no text of its own: its meter shows over the balloon once pressed.
        if (addText is null)
            addText = ChestLabel.Make(outputObject ?? Transform, "PumpMeter", 0.8f, 22, Color.White);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (buttonObject is not null)
            buttonStartPos = buttonObject.LocalPosition;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        smoothValue += (value - smoothValue) * Math.Clamp(10f * dt, 0f, 1f);
        // A meter never pressed stays empty; a pressed one drains to the floor, not below it.
        if (!isCompleted && value > Floor)
            value = Math.Max(value - DrainPerSecond * dt, Floor);
        if (outputObject is not null)
            outputObject.LocalScale = new Vector3(smoothValue);
        if (!isCompleted && value > CompleteAbove)
        {
            isCompleted = true;
            if (behaviourToEnable is not null)
                behaviourToEnable.Enabled = true;
        }
    }

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (isCompleted || pressed)
            return;
        if (TriggerLookup.Parent(other) is not null)
            value = Math.Min(value + PressAmount, 1f);
        StartRoutine(Press());
    }

    private IEnumerator Press()
    {
        pressed = true;
        addAnim?.Play();
        if (addText is not null)
        {
            addText.Value = MeterText(value);
            if (addText.GetComponentInParent<ChestLabel>(includeInactive: true) is { } label)
                label.GameObject.SetActive(true);
        }
        SoundManager.PlaySound(SoundItem.ballon);
        float elapsed = 0;
        while (elapsed < PressSeconds)
        {
            yield return WaitForEndOfFrame.Instance;
            elapsed += Time.DeltaTime;
            if (buttonObject is not null)
            {
                float t = Math.Clamp(pressAnimationCurve.Evaluate(Math.Clamp(elapsed * 2f, 0f, 1f)), 0f, 1f);
                buttonObject.LocalPosition = Vector3.Lerp(buttonStartPos, pressedButtonPosition, t);
            }
        }
        pressed = false;
    }
}
