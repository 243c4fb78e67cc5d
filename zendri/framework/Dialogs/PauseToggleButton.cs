using Zendri.Framework.Input;

namespace Zendri.Framework.Dialogs;

/// <summary>A button that toggles the game's pause. Main thread.</summary>
public sealed class PauseToggleButton : ButtonClickHandler
{
    /// <inheritdoc />
    protected override void OnButtonClick() => PauseManager.TogglePause();
}
