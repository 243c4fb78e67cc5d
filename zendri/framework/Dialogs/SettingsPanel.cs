namespace Zendri.Framework.Dialogs;

/// <summary>A dialog panel that reports when it is shown or hidden. Main thread.</summary>
public class SettingsPanel : DialoguePanel
{
    /// <summary>A marker kept by scenes that carry it.</summary>
    public bool lw;

    /// <summary>The panel was shown (true) or hidden; the same event as <see cref="DialoguePanel.OnVisibleChanged"/>.</summary>
    public event Action<bool>? OnSettingsShown
    {
        add => OnVisibleChanged += value;
        remove => OnVisibleChanged -= value;
    }
}
