using Scalo.Engine;
using Zendri.Framework.Input;
using Zendri.Media.Localization;

namespace Zendri.Framework.Dialogs;

/// <summary>
/// Asks whether to quit when Escape (the back key) is pressed; Escape again closes the question. Accept quits the
/// application; cancel and a tap on the background close the question. Main thread.
/// </summary>
public sealed class QuitMenu : Component
{
    /// <summary>The text's localization key.</summary>
    public string localizationKey = "quit_dialogue";

    /// <summary>The text when the key has none.</summary>
    public string defaultMessage = "Do you want to quit ?";

    /// <summary>The question's panel, while it may exist.</summary>
    public WarningPanel? panel;

    private Action<KeyCode>? onKey;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        onKey ??= ShowQuitDialogue;
        KeyListener.AddKey(KeyCode.Escape, onKey);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (onKey is not null)
            KeyListener.OnKeyPressed -= onKey;
    }

    /// <summary>Escape opens or closes the question.</summary>
    public void ShowQuitDialogue(KeyCode key)
    {
        if (key == KeyCode.Escape)
            ShowQuitDialogue();
    }

    /// <summary>Closes the question when it is open, else asks it.</summary>
    public void ShowQuitDialogue()
    {
        if (panel is not null && IsAlive(panel) && !panel.disposed)
        {
            panel.HideMessage();
            Host.Log.Info("Quit question closed.");
            return;
        }
        var app = Host.Application;
        panel = WarningPanel.Show(false, true)
            .SetMessage(LocalizationManager.GetString(localizationKey, defaultMessage))
            .OnAccept(() => app.Quit(0), false)
            .OnCancel(null, true)
            .OnFadeClick(null, true);
        Host.Log.Info("Quit question shown.");
    }

    /// <summary>Closes the question and forgets it.</summary>
    public void HideDialogue()
    {
        if (panel is not null && IsAlive(panel))
            panel.HideMessage();
        panel = null;
    }
}
