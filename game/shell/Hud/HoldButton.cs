using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Hud;

/// <summary>A HUD button that reports being pressed (true) and released (false), as a jump or sprint button needs.</summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Raised with true on press and false on release. Main thread.</summary>
    public UiEvent<bool> OnHold { get; } = new();

    /// <summary>Held now.</summary>
    public bool IsHeld { get; private set; }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        if (IsHeld)
            return;
        IsHeld = true;
        OnHold.Invoke(true);
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        if (!IsHeld)
            return;
        IsHeld = false;
        OnHold.Invoke(false);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (IsHeld)
            OnPointerUp(null!);
    }
}
