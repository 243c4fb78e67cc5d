using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Widgets;

/// <summary>The game's on/off control: a coloured picture, objects shown while on, and a dimmed group while off. Main thread.</summary>
public sealed class Toggle : Component
{
    /// <summary>The group's opacity while off.</summary>
    public const float OffOpacity = 0.55f;

    /// <summary>The picture's colour while on.</summary>
    public Color activeColor = Color.White;
    /// <summary>The picture's colour while off.</summary>
    public Color deactiveColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>The tinted picture.</summary>
    public Image? image;
    /// <summary>Shown while on.</summary>
    public List<GameObject> marked = new();

    private CanvasGroup? group;

    /// <summary>The state.</summary>
    public bool Toggled { get; private set; }

    /// <inheritdoc />
    protected override void Start()
    {
        group = GetComponent<CanvasGroup>();
        SetToggle(Toggled);
    }

    /// <summary>Sets the state and shows it.</summary>
    public void SetToggle(bool on)
    {
        Toggled = on;
        if (image is not null)
            image.Color = on ? activeColor : deactiveColor;
        group ??= GetComponent<CanvasGroup>();
        if (group is not null)
            group.Alpha = on ? 1f : OffOpacity;
        foreach (var o in marked)
            o.SetActive(on);
    }

    /// <summary>Flips the state.</summary>
    public void SetToggle() => SetToggle(!Toggled);
}
