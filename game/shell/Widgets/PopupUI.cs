using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Panels;
using Zendri.Framework.Runtime;

namespace Scalo.Game.Shell.Widgets;

/// <summary>
/// A text popup: the last created one is the host's shared instance, and <see cref="OpenPopup"/> shows its panel
/// with a text. Main thread.
/// </summary>
public sealed class PopupUI : Component
{
    private sealed class State
    {
        public PopupUI? Instance;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>The text shown.</summary>
    public Text? description;

    /// <summary>The panel shown and hidden.</summary>
    public GameObject? panel;

    /// <summary>The last created popup of the current host, or null.</summary>
    public static PopupUI? Instance => S.Instance is { IsDestroyed: false } p ? p : null;

    /// <inheritdoc />
    protected override void Awake() => S.Instance = this;

    /// <summary>Shows the shared popup with <paramref name="desc"/> (drawn plain); without a popup the text is logged.</summary>
    public static void OpenPopup(string desc)
    {
        if (Instance is not { } popup)
        {
            ZendriHost.Current.Log.Warning("Popup (none on screen): " + desc);
            return;
        }
        popup.Open(desc);
    }

    /// <summary>Shows the panel with <paramref name="desc"/>.</summary>
    public void Open(string desc)
    {
        if (description is not null)
        {
            description.RichText = false;
            description.Value = desc;
        }
        (panel ?? GameObject).SetActive(true);
        (panel ?? GameObject).Transform.SetAsLastSibling();
    }

    /// <summary>Hides the panel.</summary>
    public void Close() => (panel ?? GameObject).SetActive(false);

    /// <summary>
    /// Builds a hidden popup on <paramref name="parent"/> (nodes "Popup", "PopupText", "PopupClose") and makes it
    /// the shared instance.
    /// </summary>
    public static PopupUI Build(RectTransform parent)
    {
        var holder = UiBuilder.Node("PopupHolder", parent);
        var popup = holder.GameObject.AddComponent<PopupUI>();
        var shade = UiBuilder.Panel("Popup", holder, new Color(0, 0, 0, 0.45f));
        holder.Stretch();
        shade.RectTransform.Stretch();
        var paper = PanelKit.Window("PopupWindow", shade.RectTransform, 520, 240, "");
        var text = UiBuilder.Label("PopupText", paper, "", 24);
        text.RectTransform.Stretch(16, 60, 16, 12);
        text.Color = PanelKit.Ink;
        var close = UiBuilder.Button("PopupClose", paper, "OK", popup.Close, PanelKit.Gold);
        close.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(140, 44), new Vector2(0.5f, 0));
        popup.description = text;
        popup.panel = shade.GameObject;
        shade.GameObject.SetActive(false);
        return popup;
    }
}
