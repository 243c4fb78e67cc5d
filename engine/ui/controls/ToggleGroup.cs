namespace Scalo.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();
    internal bool switching;

    /// <summary>Whether clicking the toggle that is on may turn it off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>The toggles that are on (at most one).</summary>
    public Toggle? ActiveToggle()
    {
        foreach (var t in toggles) if (t.IsOn) return t;
        return null;
    }

    /// <summary>Whether any toggle is on.</summary>
    public bool AnyTogglesOn() => ActiveToggle() is not null;

    /// <summary>Turns every toggle off (raising their change events).</summary>
    public void SetAllTogglesOff()
    {
        switching = true;
        try { foreach (var t in toggles.ToArray()) t.IsOn = false; }
        finally { switching = false; }
    }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => t.IsOn && ReferenceEquals(ActiveToggle(), t);

    internal void NotifyOn(Toggle on)
    {
        switching = true;
        try
        {
            foreach (var t in toggles.ToArray())
                if (!ReferenceEquals(t, on) && t.IsOn) t.IsOn = false;
        }
        finally { switching = false; }
    }
}
