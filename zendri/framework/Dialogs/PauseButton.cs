using Zendri.Framework.Input;

namespace Zendri.Framework.Dialogs;

/// <summary>A button that pauses (or, with <see cref="pause"/> false, resumes) the game. Main thread.</summary>
public sealed class PauseButton : ButtonClickHandler
{
    /// <summary>Pause (true) or resume.</summary>
    public bool pause = true;

    /// <inheritdoc />
    protected override void OnButtonClick() => PauseManager.SetPause(pause);
}
