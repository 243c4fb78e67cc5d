/*
 * Assembles the emotes UI in code and ties it to one EmotesWindow, which runs it from then on.
 * Build creates that component first, then Tile and Place make the parts whose buttons call back
 * into it. The window addresses its tile and place lists by index, so the order of creation here
 * decides which emote a tile stands for and which bar place mirrors which window place. Tiles
 * learn their id and window only in EmotesWindow.LoadEmotes, so the lists have to be filled before
 * that runs.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Panels;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Emotes;

/// <summary>
/// Builds the emotes window (twelve tiles, the three places with clear buttons, a close button), the emotes button
/// with its new-emote marker, and the in-game bar of three places on a circle round that button.
/// </summary>
public static class EmotesScreen
{
    /// <summary>The picture of an empty place.</summary>
    public static readonly Sprite EmptyPlace = EmoteList.Picture("empty", new Color(0.35f, 0.38f, 0.45f), "ring");

    /// <summary>
    /// Builds everything under <paramref name="canvas"/>; the window starts hidden. <paramref name="mainScreen"/> is
    /// shown again on close. The bar's centre (the emotes button) lies at <paramref name="barPosition"/> from the
    /// canvas point <paramref name="barAnchor"/> (by default 220 px left of and 190 px above the bottom-right corner).
    /// </summary>
    public static EmotesWindow Build(RectTransform canvas, GameObject? mainScreen = null, Vector2? barAnchor = null, Vector2? barPosition = null)
    {
        var holder = UiBuilder.Node("Emotes", canvas);
        holder.Stretch();
        var emotes = holder.GameObject.AddComponent<EmotesWindow>();
        emotes.mainScreen = mainScreen;

        var bar = UiBuilder.Node("EmoteBar", holder);
        // Only a small 10 by 10 centre point: the button sits on its middle and extends past it.
        bar.SetFixed(barAnchor ?? new Vector2(1, 0), barPosition ?? new Vector2(-220, 190), new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        var open = UiBuilder.Button("EmotesButton", bar, ShellTexts.Get("emotes"), emotes.Show, PanelKit.Gold);
        open.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 56), new Vector2(0.5f, 0.5f));
        var marker = UiBuilder.Panel("NewEmote", open.GetComponent<RectTransform>()!, new Color(0.9f, 0.15f, 0.15f));
        marker.RectTransform.SetFixed(new Vector2(1, 1), new Vector2(-4, -4), new Vector2(18, 18), new Vector2(0.5f, 0.5f));
        marker.RaycastTarget = false;
        // Hidden until the window's ShowOwnWarning turns it on; opening the window through Show
        // hides it again.
        marker.GameObject.SetActive(false);
        emotes.showWarning = marker.GameObject;
        var circle = bar.GameObject.AddComponent<CircleUI>();
        circle.radius = 110;
        for (int i = 0; i < EmotesWindow.Places; i++)
        {
            // Place i here mirrors the window's place i, because UpdateSelectedSlots fills both
            // from the same entry. LoadSlot activates it, and an empty entry hides it again.
            var place = Place("BarPlace" + i, bar, emotes, 64, clear: false);
            var slot = place.GameObject.AddComponent<CircleUISlot>();
            // Child 0 is the Content node, which holds picture and name; Place must keep creating
            // it before any other child.
            slot.WithoutRotation.Add(place.Transform.GetChild(0));
            circle.radialelements.Add(slot);
            emotes.selectedSlotsBar.Add(place);
            place.GameObject.SetActive(false);
        }
        circle.SetUI();

        var shade = UiBuilder.Panel("EmotesWindow", holder, new Color(0, 0, 0, 0.45f));
        shade.RectTransform.Stretch();
        var paper = PanelKit.Window("EmotesPanel", shade.RectTransform, 880, 640, ShellTexts.Get("emotes"));
        var grid = UiBuilder.Node("Tiles", paper);
        grid.SetFixed(new Vector2(0, 1), new Vector2(20, -16), new Vector2(832, 420), new Vector2(0, 1));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        // Four columns take 4 × 196 + 3 × 12 = 820 of the 832 px width, and twelve tiles make
        // three rows of 3 × 130 + 2 × 10 = 410 of the 420 px height.
        layout.CellSize = new Vector2(196, 130);
        layout.Spacing = new Vector2(12, 10);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 4;
        // Tiles must be added in id order: LoadEmotes gives index i the id i + 1, and the saved
        // places store these indexes. Emote 10, for example, is entry 9.
        foreach (var emote in EmoteList.All)
            emotes.slots.Add(Tile(grid, emote));
        for (int i = 0; i < EmotesWindow.Places; i++)
        {
            var place = Place("Place" + i, paper, emotes, 96, clear: true);
            // Replaces the size and position set by Place: left edges at 200, 370 and 540, each
            // 150 wide, leaving gaps of 20.
            place.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 0), new Vector2(200 + i * 170, 20), new Vector2(150, 120), Vector2.Zero);
            emotes.selectedSlots.Add(place);
        }
        PanelKit.Button("EmotesClose", paper, "X", 792, -40, 36, 32, emotes.Hide, PanelKit.Paper);
        // Show and Hide switch only the shade. The component and the bar sit on or under the
        // holder, so the expiry loop and the in-game bar go on while the window is closed.
        emotes.window = shade.GameObject;
        shade.GameObject.SetActive(false);
        return emotes;
    }

    /// <summary>
    /// Lock and badge start visible and the timer blank, until UpdateUI shows either the timer or
    /// the other two. A press before Initialize does nothing, as the tile has no window yet.
    /// </summary>
    private static EmoteSlot Tile(RectTransform parent, EmoteList.Emote emote)
    {
        var background = UiBuilder.Panel("Emote" + emote.Id, parent, Color.FromBytes(226, 220, 204));
        var slot = background.GameObject.AddComponent<EmoteSlot>();
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(slot.PlayEmote);
        var box = background.RectTransform;
        var picture = PanelKit.Place(UiBuilder.Panel("Picture", box, Color.White), 8, 10, 80, 80);
        picture.Sprite = emote.Picture;
        // Lets a press on the picture reach the tile's background, which carries the button.
        picture.RaycastTarget = false;
        slot.slotSprite = picture;
        // The design-time name: the tile reads its text key from it.
        var name = PanelKit.Label("Name", box, emote.Name, 94, 12, 98, 44, 18, TextAnchor.MiddleLeft);
        name.Color = PanelKit.Ink;
        slot.slotText = name;
        var timer = PanelKit.Label("Timer", box, "", 94, 60, 98, 30, 16, TextAnchor.MiddleLeft);
        timer.Color = Color.FromBytes(40, 120, 60);
        slot.timerText = timer;
        var ad = PanelKit.Place(UiBuilder.Panel("AdBadge", box, Color.FromBytes(60, 130, 220)), 94, 94, 92, 28);
        ad.RaycastTarget = false;
        var adText = UiBuilder.Label("AdText", ad.RectTransform, "AD ▶", 15);
        adText.RectTransform.Stretch();
        adText.Color = Color.White;
        slot.adsObject = ad.GameObject;
        // Covers exactly the picture's rectangle, half transparent so the emote stays
        // recognisable. It must not catch presses, since pressing a locked tile is what offers the
        // ad.
        var lockMark = PanelKit.Place(UiBuilder.Panel("Lock", box, new Color(0.1f, 0.1f, 0.14f, 0.55f)), 8, 10, 80, 80);
        lockMark.RaycastTarget = false;
        var shackle = UiBuilder.Panel("Shackle", lockMark.RectTransform, PanelKit.Paper);
        shackle.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 30), new Vector2(0.5f, 0.5f));
        shackle.RaycastTarget = false;
        slot.lockObject = lockMark.GameObject;
        return slot;
    }

    /// <summary>
    /// The frame adds 24 to the picture's width and 40 to its height, so 64 gives 88 by 104 and 96
    /// gives 120 by 136.
    /// </summary>
    private static EmoteSelectedSlot Place(string name, RectTransform parent, EmotesWindow emotes, float pictureSize, bool clear)
    {
        var background = UiBuilder.Panel(name, parent, new Color(1, 1, 1, 0.85f));
        var rt = background.RectTransform;
        rt.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(pictureSize + 24, pictureSize + 40), new Vector2(0.5f, 0.5f));
        var place = background.GameObject.AddComponent<EmoteSelectedSlot>();
        place.window = emotes;
        place.defaultSprite = EmptyPlace;
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(place.PlayEmote);
        var content = UiBuilder.Node("Content", rt);
        content.Stretch();
        var picture = UiBuilder.Panel("Picture", content, Color.White);
        picture.RectTransform.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(pictureSize, pictureSize), new Vector2(0.5f, 1));
        // The empty look has to be set here as well as in defaultSprite: DeleteEmote returns early
        // while selectedID is −1, so it never draws a fresh place. The "none" label below follows
        // the same rule.
        picture.Sprite = EmptyPlace;
        picture.RaycastTarget = false;
        place.image = picture;
        var label = UiBuilder.Label("Name", content, ShellTexts.Get("none"), 15);
        label.RectTransform.SetFixed(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(pictureSize + 20, 26), new Vector2(0.5f, 0));
        label.Color = PanelKit.Ink;
        place.text = label;
        if (clear)
        {
            // DeleteEmote resets the place before it calls the window, whose refresh calls
            // DeleteEmote again on empty places; the −1 already set ends that second call at once.
            var x = UiBuilder.Button("Clear", rt, "x", place.DeleteEmote, Color.FromBytes(200, 70, 70));
            x.GetComponent<RectTransform>()!.SetFixed(new Vector2(1, 1), new Vector2(6, 6), new Vector2(28, 28), new Vector2(1, 1));
        }
        return place;
    }
}
