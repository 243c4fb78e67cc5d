/*
 * Builds the reward popup, the rate dialog and the double-jump offer, and hands each one's
 * controls to the component that runs it. Each builder makes the objects, connects the handlers,
 * fills the component's public fields, hides what must not show yet and returns the component. The
 * star picture is drawn once by MakeStar, which tests pixels against an outline with Inside, and
 * the five rating stars share it.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Panels;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Rewards;

/// <summary>Builds the reward popup, the rate dialog and the double-jump offer button on a canvas (all hidden).</summary>
public static class DialogsScreen
{
    /// <summary>A star's colour.</summary>
    public static readonly Color StarColor = Color.FromBytes(250, 200, 40);

    /// <summary>The reward popup: picture, text, "Get it" and "Get x2".</summary>
    public static RewardUI BuildReward(RectTransform canvas)
    {
        var shade = UiBuilder.Panel("RewardWindow", canvas, new Color(0, 0, 0, 0.45f));
        shade.RectTransform.Stretch();
        // Added before the shade is hidden, so Awake can register the popup as the current
        // instance without waiting for a first opening.
        var popup = shade.GameObject.AddComponent<RewardUI>();
        var paper = PanelKit.Window("RewardPanel", shade.RectTransform, 420, 400, ShellTexts.Get("reward"));
        var picture = PanelKit.Place(UiBuilder.Panel("RewardImage", paper, Color.White), 130, 16, 152, 152);
        picture.PreserveAspect = true;
        var text = PanelKit.Label("RewardText", paper, "", 20, 180, 372, 50, 30, TextAnchor.MiddleCenter);
        text.Color = PanelKit.Ink;
        text.RichText = true;
        text.InlineSprites.AddRange([Cosmetics.ShopScreen.CoinGlyph, Cosmetics.ShopScreen.CoinGlyph, Cosmetics.ShopScreen.CoinGlyph]);
        // The handlers are bound now, while the actions arrive later through OpenUI; a press hides
        // the window and clears both actions before running its own.
        PanelKit.Button("GetIt", paper, ShellTexts.Get("getit"), 30, 260, 160, 56, popup.GetIt, PanelKit.Paper);
        PanelKit.Button("GetItx2", paper, ShellTexts.Get("getitx2"), 222, 260, 160, 56, popup.GetItx2, PanelKit.Gold);
        popup.window = shade.GameObject;
        popup.image = picture;
        popup.text = text;
        shade.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>The rate dialog: question, five stars, the rate button, the countdown on the exit, and the thanks.</summary>
    public static RateUs BuildRate(RectTransform canvas)
    {
        var shade = UiBuilder.Panel("RateWindow", canvas, new Color(0, 0, 0, 0.45f));
        shade.RectTransform.Stretch();
        var dialog = shade.GameObject.AddComponent<RateUs>();
        var paper = PanelKit.Window("RatePanel", shade.RectTransform, 560, 360, ShellTexts.Get("rateus"));

        var rateView = UiBuilder.Node("Rate", paper);
        rateView.Stretch();
        var hint = PanelKit.Label("RateHint", rateView, ShellTexts.Get("ratehint"), 20, 14, 480, 40, 22, TextAnchor.MiddleCenter);
        hint.Color = PanelKit.Ink;
        for (int i = 0; i < 5; i++)
        {
            // Without this copy every star would pass 5, which SelectStar clamps to 4, so any
            // press would choose five stars.
            int index = i;
            var socket = PanelKit.Place(UiBuilder.Panel("StarSocket" + i, rateView, new Color(0.75f, 0.72f, 0.66f)), 40 + i * 96, 70, 80, 80);
            // The button sits on the socket because SelectStar hides the stars above the choice;
            // the empty sockets must stay pressable to raise it again.
            var button = socket.GameObject.AddComponent<Button>();
            button.TargetGraphic = socket;
            button.OnClick.AddListener(() => dialog.SelectStar(index));
            var star = UiBuilder.Panel("Star" + i, socket.RectTransform, StarColor);
            star.RectTransform.Stretch(8, 8, 8, 8);
            star.Sprite = StarSprite;
            // The star covers most of its socket and would otherwise catch the press meant for the
            // button.
            star.RaycastTarget = false;
            dialog.stars.Add(star.GameObject);
        }
        PanelKit.Button("RateButton", rateView, ShellTexts.Get("rate"), 180, 190, 160, 56, dialog.OpenStore, PanelKit.Gold);
        dialog.rate = rateView.GameObject;

        // A sibling of the rating view, not its child, so OpenStore can hide that view and still
        // show the thanks.
        var thanks = PanelKit.Label("Thanks", paper, ShellTexts.Get("thanks"), 20, 90, 480, 80, 40, TextAnchor.MiddleCenter);
        thanks.Color = PanelKit.Ink;
        thanks.GameObject.SetActive(false);
        dialog.thanks = thanks.GameObject;

        // Parented to the paper so it outlives the switch to the thanks. Leaving this way stores
        // no answer, but the same dialog will not open again because its opened flag stays set.
        var exit = PanelKit.Button("RateExit", paper, "5", 470, 256, 40, 40, () => shade.GameObject.SetActive(false), PanelKit.Paper);
        dialog.exitButton = exit;
        // The countdown writes into the button's own label, replacing the initial "5" and ending
        // with "x".
        dialog.countdownText = exit.GetComponentInChildren<Text>();
        dialog.uiGroup = shade.GameObject;
        shade.GameObject.SetActive(false);
        return dialog;
    }

    /// <summary>The double-jump offer button at the bottom centre of the screen, between the stick and the jump buttons.</summary>
    public static x2JumpUI BuildDoubleJumpOffer(RectTransform canvas)
    {
        var holder = UiBuilder.Node("x2Jump", canvas);
        holder.Stretch();
        var offer = holder.GameObject.AddComponent<x2JumpUI>();
        var button = UiBuilder.Button("x2JumpButton", holder, ShellTexts.Get("x2jump"), offer.StartRewardx2Jump, Color.FromBytes(110, 200, 110));
        button.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(200, 70), new Vector2(0.5f, 0));
        offer.x2JumpButton = button.GameObject;
        // Only the button is hidden; the holder with the offer component stays active.
        button.GameObject.SetActive(false);
        return offer;
    }

    /// <summary>A five-pointed star on a clear background.</summary>
    public static readonly Sprite StarSprite = MakeStar(64);

    private static Sprite MakeStar(int size)
    {
        var texture = new Texture(size, size, new Color(0, 0, 0, 0), "star");
        var points = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            // Starts at the top tip and steps 36 degrees, alternating outer and inner radius. At
            // size 64, k = 0 gives (32, 1.28) and k = 1 about (24.5, 21.6); subtracting the sine
            // puts the first tip near row 0.
            float a = MathF.PI / 2 + k * MathF.PI / 5;
            float r = k % 2 == 0 ? 0.48f : 0.2f;
            points[k] = new Vector2(0.5f + r * MathF.Cos(a), 0.5f - r * MathF.Sin(a)) * size;
        }
        // Samples pixel centres, hence the added 0.5; each pixel is either fully white or left
        // clear.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                if (Inside(points, new Vector2(x + 0.5f, y + 0.5f)))
                    texture.SetPixel(x, y, Color.White);
        return new Sprite(texture, name: "star");
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed going right from the point, an odd count meaning
    /// inside, which also holds for the star's notches. For (32.5, 32.5) only the edge near x =
    /// 48.6 lies to the right, so it is inside.
    /// </summary>
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is tested too. The first
        // comparison skips horizontal edges, which keeps the divisor from being zero, and counts a
        // shared corner consistently.
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            if ((polygon[i].Y > p.Y) != (polygon[j].Y > p.Y)
                && p.X < (polygon[j].X - polygon[i].X) * (p.Y - polygon[i].Y) / (polygon[j].Y - polygon[i].Y) + polygon[i].X)
                inside = !inside;
        return inside;
    }
}
