using Corvenet.Views;
using Scalo.Engine.UI;

namespace Corvenet.Examples.BasicProfile;

/// <summary>One entry of the demo store or backpack: a caption, an icon and a button with its own text and action.</summary>
public class ItemUI : UIProperty
{
    /// <summary>The entry's action; its text is the first label on it or among its children.</summary>
    public Button? button;

    /// <summary>Sets the button's text.</summary>
    public void SetButtonLable(string value)
    {
        if (button?.GetComponentInChildren<Text>(true) is { } label)
            label.Value = value;
    }

    /// <summary>Makes <paramref name="callback"/> the button's one run-time action; the actions the scene bound stay.</summary>
    public void OnClick(Action callback)
    {
        if (button is null)
            return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(callback);
    }
}
