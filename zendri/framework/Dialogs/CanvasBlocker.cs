using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Dialogs;

/// <summary>A full-screen blocker that reports being switched on and off and being tapped. Main thread.</summary>
public sealed class CanvasBlocker : Component, IPointerClickHandler
{
    private sealed class State
    {
        public Action<bool>? locked;
        public Action? click;
    }

    private static State S => ZendriHost.State<State>(ZendriHost.Current);

    /// <summary>Raised on the main thread with true when a blocker is switched on, false when off.</summary>
    public static event Action<bool>? OnCanvasLocked
    {
        add => S.locked += value;
        remove => S.locked -= value;
    }

    /// <summary>Raised on the main thread when a blocker is tapped.</summary>
    public static event Action? OnClick
    {
        add => S.click += value;
        remove => S.click -= value;
    }

    /// <inheritdoc />
    protected override void OnEnable() => S.locked?.Invoke(true);

    /// <inheritdoc />
    protected override void OnDisable() => S.locked?.Invoke(false);

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData e) => S.click?.Invoke();
}
