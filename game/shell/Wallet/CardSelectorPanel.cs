/*
 * Builds the wallet HUD in code and hands its parts to a BankDisplay, which runs them afterwards.
 * Build keeps the root inactive until the counter, hint, selector, slots and coin factory are
 * assigned, then switches it on, so BankDisplay subscribes to ticket changes with its fields in
 * place. Slot makes one card whose click goes to its TicketSlot, and UseEffect makes the burst
 * that CloseTicketsShop plays. The hint, the selector and the cards start hidden, and
 * BankDisplay's methods show them.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Panels;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Wallet;

/// <summary>Builds the HUD's wallet side: the ticket counter, the card selector with three slots, the quest-ticket hint and the coin drop.</summary>
public static class CardSelectorPanel
{
    /// <summary>A card's size in pixels.</summary>
    public const float CardWidth = 220, CardHeight = 300;

    /// <summary>Builds it under <paramref name="parent"/>; coins fly to <paramref name="coinTarget"/> when given.</summary>
    public static BankDisplay Build(RectTransform parent, Transform? coinTarget = null)
    {
        var root = UiBuilder.Node("WalletHud", parent);
        root.Stretch();
        root.GameObject.SetActive(false);
        var display = root.GameObject.AddComponent<BankDisplay>();

        var tickets = UiBuilder.Panel("Tickets", root, new Color(0f, 0f, 0f, 0.55f));
        // Sits right under the coin counter when both share a parent: that one starts 20 pixels
        // down and is 64 high, which gives 84.
        tickets.RectTransform.SetFixed(new Vector2(1, 1), new Vector2(-20, -84), new Vector2(200, 40), new Vector2(1, 1));
        display.ticketsText = PanelKit.Label("TicketsText", tickets.RectTransform, "", 10, 0, 180, 40, 22);
        display.ticketsText.Color = Color.White;

        var hint = UiBuilder.Panel("QuestTicketHint", root, PanelKit.Gold);
        // Below the level HUD's timer, bar and checkpoint number.
        hint.RectTransform.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -190), new Vector2(320, 44), new Vector2(0.5f, 1));
        var hintText = UiBuilder.Label("Text", hint.RectTransform, ShellTexts.Get("questticket"), 22);
        hintText.RectTransform.Stretch();
        display.ticketDeliverUI = hint.GameObject;
        hint.GameObject.SetActive(false);

        var selector = UiBuilder.Panel("CardSelector", root, new Color(0f, 0f, 0f, 0.6f));
        selector.RectTransform.Stretch();
        display.cardSelectorGroup = selector.GameObject;
        var row = UiBuilder.Node("Cards", selector.RectTransform);
        // Room for three cards and two gaps: 3 * 220 + 2 * 30 = 720 pixels.
        row.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3 * CardWidth + 2 * 30, CardHeight), new Vector2(0.5f, 0.5f));
        // The cards shown stand side by side in the middle: one card or two sit centred, not in the left slots.
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The group only positions the cards and leaves them the size Slot gave them. Two cards
        // take 470 of the 720 pixels, so 125 stay free on each side.
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        // Matches BankDisplay.MaxCards; OpenTicketsShop shows no more than the smaller of the two,
        // so raise both together, and the row width with them.
        for (int i = 0; i < 3; i++)
            display.ticketItems.Add(Slot(row, i, display));
        // Passing false closes without the burst, the sound or CardUsed.
        PanelKit.Button("Close", selector.RectTransform, "X", 20, 20, 48, 48, () => display.CloseTicketsShop(false));
        // IsSelectorOpen reads this object's own active flag, so it would report an open selector
        // if this were left on.
        selector.GameObject.SetActive(false);

        // Coins hang under the root rather than the selector: a flying DropUI destroys itself when
        // disabled, so closing the selector would end its flight.
        display.mainCanvas = root.Transform;
        // With no target, PlayCoinsDrop returns without making a coin.
        display.coinTarget = coinTarget;
        display.dropUICoin = under =>
        {
            var coin = PanelKit.Coin("FlyingCoin", under.GameObject.GetComponent<RectTransform>()!, 0, 0, 28);
            return coin.GameObject.AddComponent<DropUI>();
        };
        display.useTicketParticle = UseEffect();
        root.GameObject.SetActive(true);
        return display;
    }

    // A world-space burst of gold sparks, moved to the character each time a card is used.
    private static ParticleSystem UseEffect()
    {
        // Given no HUD parent, because CloseTicketsShop moves it to the character's world
        // position.
        var effect = new GameObject("UseCardEffect").AddComponent<ParticleSystem>();
        effect.PlayOnAwake = false;
        effect.StartColor = PanelKit.Gold;
        effect.StartSpeed = 4f;
        effect.StartLifetime = 0.7f;
        effect.StartSize = 0.18f;
        effect.ConeAngle = 70f;
        effect.GravityModifier = 0.6f;
        // Exactly one burst; a lower cap would cut the Emit call short.
        effect.MaxParticles = BankDisplay.UseBurst;
        return effect;
    }

    private static TicketSlot Slot(RectTransform row, int index, BankDisplay display)
    {
        var card = UiBuilder.Button("Card" + index, row, "", null, Color.White);
        // The size is what lasts. The x values 0, 250 and 500 fit a full row, but the layout group
        // places the cards that are showing.
        PanelKit.Place(card, index * (CardWidth + 30), 0, CardWidth, CardHeight);
        var rt = card.GetComponent<RectTransform>()!;
        var slot = card.GameObject.AddComponent<TicketSlot>();
        slot.Display = display;
        slot.Image = PanelKit.Place(UiBuilder.Panel("Picture", rt, Color.FromBytes(120, 170, 230)), 35, 20, 150, 120);
        slot.CardName = PanelKit.Label("Name", rt, "", 10, 150, 200, 36, 24, TextAnchor.MiddleCenter);
        slot.Heading = PanelKit.Label("Heading", rt, "", 10, 190, 200, 50, 17, TextAnchor.MiddleCenter);
        slot.SmallHeading = PanelKit.Label("SmallHeading", rt, "", 10, 244, 200, 40, 14, TextAnchor.MiddleCenter);
        slot.SmallHeading.Color = Color.FromBytes(90, 90, 90);
        // Connected here because the slot did not exist yet when the button was made with a null
        // handler.
        card.OnClick.AddListener(slot.SelectTicket);
        card.GameObject.SetActive(false);
        return slot;
    }
}
