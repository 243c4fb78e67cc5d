using System.Globalization;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// A number between a minimum and a maximum shown as a formatted value, a fill bar and a colour ramp from
/// <see cref="minColor"/> to <see cref="maxColor"/>, with an optional caption and icon. Changes glide over
/// <see cref="progressSpeed"/> seconds through a float tween when <see cref="smoothValue"/> is set. Every reference
/// is optional and an unset one is skipped. Main thread.
/// </summary>
public class UIProperty : Component
{
    /// <summary>Icon, tinted along the ramp when <see cref="useColors"/>.</summary>
    public Image? iconImage;
    /// <summary>Caption.</summary>
    public Text? lableText;
    /// <summary>Formatted value.</summary>
    public Text? valueText;
    /// <summary>Fill bar (fill amount 0 to 1), always tinted along the ramp.</summary>
    public Image? progressBar;
    /// <summary>Ramp colour at progress 0.</summary>
    public Color minColor = new(1, 0, 0, 1);
    /// <summary>Ramp colour at progress 1.</summary>
    public Color maxColor = new(0, 1, 0, 1);
    /// <summary>Identifier for the owner's use.</summary>
    public string id = "propertyId";
    /// <summary>Lower bound.</summary>
    public float minValue;
    /// <summary>The value, kept within the bounds.</summary>
    public float currentValue = 50;
    /// <summary>Upper bound.</summary>
    public float maxValue = float.MaxValue;
    /// <summary>Seconds a smooth change takes; 0 or less changes at once.</summary>
    public float progressSpeed = 1;
    /// <summary>Changes glide instead of jumping.</summary>
    public bool smoothValue = true;
    /// <summary>Caption text.</summary>
    public string lable = "";
    /// <summary>Number format of <see cref="valueText"/>.</summary>
    public UIPropertyValueFormat formatValue = UIPropertyValueFormat.F1;
    /// <summary>Progress runs from 1 at the minimum to 0 at the maximum.</summary>
    public bool invertValue;
    /// <summary>The edit step shows or hides the value text.</summary>
    public bool useValue = true;
    /// <summary>The edit step shows or hides the caption.</summary>
    public bool useLable = true;
    /// <summary>The edit step shows or hides the icon.</summary>
    public bool useIcon = true;
    /// <summary>The edit step shows or hides the fill bar.</summary>
    public bool useProgress = true;
    /// <summary>Tint the icon along the ramp.</summary>
    public bool useColors = true;

    /// <summary>Displayed progress, 0 to 1.</summary>
    public float currentProgressValue;
    /// <summary>The target of the last smooth change started.</summary>
    public float lastTargetProgressValue;
    /// <summary>The progress the current value maps to.</summary>
    public float targetProgressValue;
    /// <summary>The running glide, cancelled before a new one starts.</summary>
    protected TweenerActionInfo? tweenerAction;

    // What the value text shows now: formatted again only when the value or its format changed.
    private float shownValue = float.NaN;
    private UIPropertyValueFormat shownFormat;
    // Glides start only once the widget runs; the edit step applies values at once.
    private bool running;

    /// <summary>The <see cref="id"/> field.</summary>
    public string Id { get => id; set => id = value; }

    /// <summary>The caption; writing it also shows it on <see cref="lableText"/>.</summary>
    public string Lable
    {
        get => lable;
        set
        {
            lable = value ?? "";
            if (lableText is not null)
            {
                // Captions may name players: drawn as typed.
                lableText.RichText = false;
                lableText.Value = lable;
            }
        }
    }

    /// <summary>The picture of <see cref="iconImage"/>; writing it with no icon set does nothing.</summary>
    public Sprite? Icon
    {
        get => iconImage?.Sprite;
        set
        {
            if (iconImage is not null)
                iconImage.Sprite = value;
        }
    }

    /// <summary>Sets the lower bound (raising the upper one to it); shows progress 0 until the next <see cref="SetValue"/>.</summary>
    public void SetMin(float value)
    {
        minValue = value;
        if (value > maxValue)
            maxValue = value;
        currentProgressValue = targetProgressValue = 0;
    }

    /// <summary>Sets the upper bound (not below the lower one); shows progress 0 until the next <see cref="SetValue"/>.</summary>
    public void SetMax(float value)
    {
        maxValue = value < minValue ? minValue : value;
        currentProgressValue = targetProgressValue = 0;
    }

    /// <summary>Maps <paramref name="value"/>, clamped to the bounds, to a progress and shows it (gliding when smooth).</summary>
    public void SetValue(float value)
    {
        if (minValue == maxValue)
            return;
        value = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        currentValue = value;
        targetProgressValue = invertValue
            ? MathF.Abs((value - maxValue) / (minValue - maxValue))
            : MathF.Abs((minValue - value) / (minValue - maxValue));
        if (smoothValue && running && progressSpeed > 0 && targetProgressValue != lastTargetProgressValue)
        {
            lastTargetProgressValue = targetProgressValue;
            Tweener.Cancel(tweenerAction);
            tweenerAction = Tweener.Float(currentProgressValue, targetProgressValue, progressSpeed, v => currentProgressValue = v);
            return;
        }
        currentProgressValue = targetProgressValue;
    }

    /// <summary>
    /// The edit step a scene builder calls once its settings are in: the bounds checked, the value applied at once,
    /// one display step, the caption shown (or "Lable") and the four parts shown or hidden by their use flags.
    /// </summary>
    public virtual void ApplySettings()
    {
        Setup(smooth: false);
        Display();
        Lable = lable.Length > 0 ? lable : "Lable";
        if (valueText is not null) valueText.GameObject.SetActive(useValue);
        if (lableText is not null) lableText.GameObject.SetActive(useLable);
        if (iconImage is not null) iconImage.GameObject.SetActive(useIcon);
        if (progressBar is not null) progressBar.GameObject.SetActive(useProgress);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        Setup(smooth: true);
    }

    /// <inheritdoc />
    protected override void Update() => Display();

    /// <inheritdoc />
    protected override void OnDestroy() => Tweener.Cancel(tweenerAction);

    private void Setup(bool smooth)
    {
        if (minValue > maxValue)
            maxValue = minValue;
        currentProgressValue = targetProgressValue = 0;
        running = smooth;
        SetValue(currentValue);
    }

    /// <summary>One display step: fill, tints and value text from the displayed progress.</summary>
    protected void Display()
    {
        if (!(minValue < maxValue))
            return;
        float t = Math.Clamp(currentProgressValue, 0f, 1f);
        var ramp = minColor + (maxColor - minColor) * t;
        if (progressBar is { } bar && bar.GameObject.ActiveInHierarchy)
        {
            bar.FillAmount = currentProgressValue;
            bar.Color = ramp;
        }
        if (useColors && iconImage is not null)
            iconImage.Color = ramp;
        // The value itself, not progress x maximum: that read right only for a minimum of 0 and no inversion.
        if (valueText is not null && (currentValue != shownValue || formatValue != shownFormat || valueText.Value.Length == 0))
        {
            shownValue = currentValue;
            shownFormat = formatValue;
            valueText.Value = currentValue.ToString(formatValue.ToString(), CultureInfo.CurrentCulture);
        }
    }
}
