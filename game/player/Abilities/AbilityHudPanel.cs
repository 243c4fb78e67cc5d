using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Player.Abilities;

/// <summary>
/// Builds the HUD's two ability rows and their manager: the main row down the left edge (icon, time, name) and
/// the mini row of round buttons along the bottom left (icon and time; a tap switches a permanent ability). A slot
/// blinks red while its ability is about to end.
/// </summary>
public static class AbilityHudPanel
{
    /// <summary>The main slot's and the mini slot's sizes in pixels.</summary>
    public static readonly Vector2 MainSize = new(190, 56), MiniSize = new(64, 80);

    private static readonly Color SlotColor = new(0f, 0f, 0f, 0.5f);
    private static readonly Color BlinkColor = new(0.9f, 0.15f, 0.15f, 0.85f);

    /// <summary>Builds the rows under <paramref name="parent"/> and adds their manager to it.</summary>
    public static AbilityManager Build(RectTransform parent)
    {
        var main = Row("AbilitySlots", parent, vertical: true);
        main.SetFixed(new Vector2(0, 1), new Vector2(20, -120), new Vector2(MainSize.X, 6 * (MainSize.Y + 6)), new Vector2(0, 1));
        var mini = Row("MiniAbilitySlots", parent, vertical: false);
        mini.SetFixed(new Vector2(0, 0), new Vector2(20, 20), new Vector2(8 * (MiniSize.X + 6), MiniSize.Y), new Vector2(0, 0));
        return parent.GameObject.AddComponent(new AbilityManager
        {
            abilityParent = main.Transform,
            miniAbilityParent = mini.Transform,
            abilitySlot = MainSlot,
            miniAbilitySlot = MiniSlot,
        });
    }

    /// <summary>A main-row slot under <paramref name="parent"/>.</summary>
    public static AbilitySlot MainSlot(Transform parent)
    {
        var bg = UiBuilder.Panel("AbilitySlot", Rect(parent), SlotColor);
        bg.RectTransform.SetFixed(new Vector2(0, 1), Vector2.Zero, MainSize, new Vector2(0, 1));
        var slot = bg.GameObject.AddComponent<AbilitySlot>();
        slot.image = Icon(bg.RectTransform, new Vector2(4, -4), 48);
        slot.label = Label("Name", bg.RectTransform, new Vector2(58, -4), new Vector2(128, 24), 16);
        slot.text = Label("Time", bg.RectTransform, new Vector2(58, -28), new Vector2(128, 24), 20);
        slot.abillityEndingTimer = Blink(bg);
        return slot;
    }

    /// <summary>A mini-row slot under <paramref name="parent"/>: a button that switches a permanent ability.</summary>
    public static AbilitySlot MiniSlot(Transform parent)
    {
        var bg = UiBuilder.Panel("MiniAbilitySlot", Rect(parent), SlotColor);
        bg.RectTransform.SetFixed(new Vector2(0, 0), Vector2.Zero, MiniSize, new Vector2(0, 0));
        var slot = bg.GameObject.AddComponent<AbilitySlot>();
        slot.image = Icon(bg.RectTransform, new Vector2(6, -4), 52);
        slot.text = Label("Time", bg.RectTransform, new Vector2(0, -58), new Vector2(MiniSize.X, 20), 14);
        slot.abillityEndingTimer = Blink(bg);
        var button = bg.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(slot.Toggle);
        return slot;
    }

    private static RectTransform Row(string name, RectTransform parent, bool vertical)
    {
        var row = UiBuilder.Node(name, parent);
        HorizontalOrVerticalLayoutGroup group = vertical ? row.GameObject.AddComponent<VerticalLayoutGroup>() : row.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 6;
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        group.ChildAlignment = vertical ? TextAnchor.UpperLeft : TextAnchor.LowerLeft;
        return row;
    }

    private static RectTransform Rect(Transform t) =>
        t.GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException("An ability row must be a UI node.");

    private static Image Icon(RectTransform parent, Vector2 at, float size)
    {
        var icon = UiBuilder.Panel("Icon", parent, Color.White);
        icon.RectTransform.SetFixed(new Vector2(0, 1), at, new Vector2(size, size), new Vector2(0, 1));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        return icon;
    }

    private static Text Label(string name, RectTransform parent, Vector2 at, Vector2 size, float fontSize)
    {
        var text = UiBuilder.Label(name, parent, "", fontSize, TextAnchor.MiddleLeft);
        text.RectTransform.SetFixed(new Vector2(0, 1), at, size, new Vector2(0, 1));
        text.Color = Color.White;
        text.RichText = false;
        return text;
    }

    private static FeedbackPlayer Blink(Image background)
    {
        var player = background.GameObject.AddComponent<FeedbackPlayer>();
        player.Loops = 0;
        player.UnscaledTime = false;
        player.Feedbacks.Add(new ColorFeedback(background) { To = BlinkColor, Duration = 0.5f });
        return player;
    }
}
