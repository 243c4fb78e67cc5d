using System.Globalization;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// A view with an ordered row of labels and an ordered row of buttons that its owner fills at run time: label i
/// shows value i, button i runs action i. Labels draw plain text: popups show master errors, addresses and
/// names that are not ours. Main thread.
/// </summary>
public abstract class PopupView : UIView
{
    /// <summary>The labels, in order.</summary>
    public Text?[] lables = [];

    /// <summary>The buttons, in order.</summary>
    public Button?[] buttons = [];

    /// <summary>Label i's text becomes value i; a warning for each value without a label.</summary>
    public virtual void SetLables(params string?[] values)
    {
        if (values.Length == 0)
        {
            logger.Warn("There is no need to use SetLables method of " + Name + " because of you do not pass any values as its parameters");
            return;
        }
        for (int i = 0; i < values.Length; i++)
        {
            var label = i < lables.Length ? lables[i] : null;
            if (label is null || label.IsDestroyed)
            {
                logger.Warn(string.Format(CultureInfo.InvariantCulture, "There is no lable assigned to {0} for value at index {1}", Name, i));
                continue;
            }
            label.RichText = false;
            label.Value = values[i] ?? "";
        }
    }

    /// <summary>
    /// For each index i: the click actions that code added to button i are replaced by action i; actions set up
    /// with the scene stay. A warning for each action without a button.
    /// </summary>
    public virtual void SetButtonsClick(params Action?[] actions)
    {
        if (actions.Length == 0)
        {
            logger.Warn("There is no need to use SetButtonsClick method of " + Name + " because of you do not pass any action as its parameters");
            return;
        }
        for (int i = 0; i < actions.Length; i++)
        {
            var button = i < buttons.Length ? buttons[i] : null;
            if (button is null || button.IsDestroyed)
            {
                logger.Warn(string.Format(CultureInfo.InvariantCulture, "There is no button assigned to {0} for action at index {1}", Name, i));
                continue;
            }
            button.OnClick.RemoveAllListeners();
            if (actions[i] is { } action)
                button.OnClick.AddListener(action);
        }
    }

    /// <summary>Hides the popup (not instantly); a close button binds this.</summary>
    public void Close() => Hide(false);
}
