using System.Numerics;

namespace Scalo.Engine.UI;

/// <summary>Which way a slider grows.</summary>
public enum SliderDirection
{
    /// <summary>Minimum at the left.</summary>
    LeftToRight,
    /// <summary>Minimum at the right.</summary>
    RightToLeft,
    /// <summary>Minimum at the bottom.</summary>
    BottomToTop,
    /// <summary>Minimum at the top.</summary>
    TopToBottom,
}

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the control.</summary>
/// <remarks>The fill rectangle's anchors stretch from the start to the value; the handle's anchors sit at the value.</remarks>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float min, max = 1, value;
    private bool wholeNumbers;

    /// <summary>The rectangle stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>The rectangle placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }
    /// <summary>Which way the slider grows.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>Raised with the new value on every change.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The smallest value.</summary>
    public float MinValue { get => min; set { min = value; Set(this.value, true); } }
    /// <summary>The largest value.</summary>
    public float MaxValue { get => max; set { max = value; Set(this.value, true); } }
    /// <summary>Whether the value snaps to whole numbers.</summary>
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value { get => value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => max == min ? 0 : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    /// <inheritdoc />
    protected override void Start() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        if (FillRect is not null)
        {
            Vector2 lo = Vector2.Zero, hi = Vector2.One;
            if (vertical) { if (reverse) lo.Y = 1 - t; else hi.Y = t; }
            else { if (reverse) lo.X = 1 - t; else hi.X = t; }
            FillRect.AnchorMin = lo;
            FillRect.AnchorMax = hi;
        }
        if (HandleRect is not null)
        {
            float at = reverse ? 1 - t : t;
            HandleRect.AnchorMin = vertical ? new Vector2(0, at) : new Vector2(at, 0);
            HandleRect.AnchorMax = vertical ? new Vector2(1, at) : new Vector2(at, 1);
        }
    }

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData e) { }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rt = (FillRect?.ParentRectTransform()) ?? GameObject.GetComponent<RectTransform>();
        if (rt is null || !Matrix3x2.Invert(rt.LocalToScreen, out var toLocal)) return;
        var p = Vector2.Transform(screen, toLocal);
        var r = rt.Rect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float t = vertical ? (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (p.X - r.X) / r.Width : 0);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = t;
    }
}
