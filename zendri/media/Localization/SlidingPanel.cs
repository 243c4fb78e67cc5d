using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Loading;

namespace Zendri.Media.Localization;

/// <summary>
/// The panel that slides out with the language list: hidden at its layout position, shown moved by its own size
/// along <see cref="slide_direction"/>. Opening scrolls the list to the current language. Main thread.
/// </summary>
public class SlidingPanel : Component
{
    /// <summary>Hidden until opened.</summary>
    public bool default_hidden = true;

    /// <summary>Shown now (or moving to be).</summary>
    public bool sliderShown;

    /// <summary>A motion runs.</summary>
    public bool isMoving;

    /// <summary>The panel's own rectangle.</summary>
    public RectTransform? Slider;

    /// <summary>Turns half a turn when the panel opens (an arrow), when set.</summary>
    public RectTransform? Rotator;

    /// <summary>The scroll view of the toggles.</summary>
    public ScrollRect? scroller;

    /// <summary>Set y = 1 to slide up or y = -1 to slide down.</summary>
    public Vector2 slide_direction = new(0, -1);

    /// <summary>How long a motion takes, in seconds.</summary>
    public float sliderDeuration = 0.5f;

    /// <summary>The language toggles in the scroll view.</summary>
    public List<LangToggle> children = new();

    private readonly List<Routine> motions = new(2);

    /// <inheritdoc />
    protected override void Awake()
    {
        Slider = GameObject.GetComponent<RectTransform>();
        scroller ??= GameObject.GetComponentInChildren<ScrollRect>(true);
    }

    /// <inheritdoc />
    protected override void Start() => Init();

    /// <summary>Finds the toggles and places the panel in its first state.</summary>
    public virtual void Init()
    {
        children.Clear();
        if (scroller?.Content is { } content)
            foreach (var t in content.GameObject.GetComponentsInChildren<LangToggle>(false))
                children.Add(t);
        else
            ZendriDebugExtensions.Warning(ZendriDebug.Localization, "SlidingPanel have no ScrollRect in childrens");
        if (Rotator is not null)
            Rotator.Transform.LocalRotation = Quaternion.Identity;
        isMoving = false;
        sliderShown = !default_hidden;
        if (default_hidden && Slider is not null && GetSlidingTarget(false, Slider, out var hidden))
            Slider.AnchoredPosition = hidden;
    }

    /// <summary>The panel's position shown (its size along the direction) or hidden (0, 0).</summary>
    public bool GetSlidingTarget(bool show, RectTransform rect, out Vector2 target)
    {
        var size = rect.Rect;
        target = show ? new Vector2(size.Width * slide_direction.X, size.Height * slide_direction.Y) : Vector2.Zero;
        return true;
    }

    /// <summary>The list position that shows toggle <paramref name="active_item"/> of the children.</summary>
    public float GetScrollPos(int active_item) => children.Count < 2 ? 1f : active_item / (float)(children.Count - 1);

    /// <summary>Scrolls the list to <paramref name="pos"/> (from the top for a vertical list).</summary>
    public void ScrollToActive(float pos)
    {
        if (scroller is null)
            return;
        if (scroller.Vertical && !scroller.Horizontal)
            scroller.VerticalNormalizedPosition = 1 - pos;
        else
            scroller.NormalizedPosition = new Vector2(pos, scroller.NormalizedPosition.Y);
    }

    /// <summary>Opens or closes the panel (bound to its button); a second press reverses a running motion from where it is.</summary>
    public void ShowMenu()
    {
        if (isMoving)
            foreach (var m in motions)
                m.Stop();
        motions.Clear();
        sliderShown = !sliderShown;
        if (sliderShown && scroller is not null && children.Count > 0)
        {
            int index = children.FindIndex(t => t.lang == Languages.GetLanguage());
            if (index >= 0)
            {
                float pos = GetScrollPos(index);
                Zendri.Framework.Runtime.NextFrameCall.Add(() => ScrollToActive(pos));
            }
        }
        isMoving = true;
        if (Rotator is { } rotator)
        {
            float from = rotator.Transform.LocalEulerAngles.Z;
            motions.Add(StartRoutine(Motion(new DoSmoothInstruction(from, sliderShown ? 180f : 0f, sliderDeuration, z => rotator.Transform.LocalEulerAngles = new Vector3(0, 0, z)))));
        }
        if (Slider is { } slider)
        {
            GetSlidingTarget(sliderShown, slider, out var target);
            var from = new Vector3(slider.AnchoredPosition, 0);
            motions.Add(StartRoutine(Motion(new DoSmoothInstruction(from, new Vector3(target, 0), sliderDeuration, v => slider.AnchoredPosition = new Vector2(v.X, v.Y)))));
        }
    }

    private IEnumerator Motion(DoSmoothInstruction move)
    {
        yield return move;
        OnStopMove();
    }

    /// <summary>A motion ended.</summary>
    public void OnStopMove() => isMoving = false;
}
