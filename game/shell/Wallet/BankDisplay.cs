using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Settings;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Wallet;

/// <summary>
/// The HUD side of the wallet: the ticket counter, the card selector (one to three cards, one of which the player
/// uses), the quest-ticket hint and the coin-drop animation into the coin counter. Main thread.
/// </summary>
public sealed class BankDisplay : Component
{
    /// <summary>Seconds of game time between a used card and the selector closing.</summary>
    public const float CloseDelay = 0.2f;

    /// <summary>Seconds a dropped coin flies.</summary>
    public const float DropSeconds = 0.5f;

    /// <summary>Most cards offered at once.</summary>
    public const int MaxCards = 3;

    private sealed class State
    {
        public BankDisplay? Instance;
    }

    private static State S => HostLocal<State>.GetOrCreate(Zendri.Framework.Runtime.ZendriHost.Current, static _ => new State());

    private Routine? closing;
    private bool ticketsShown;

    /// <summary>The last created display of the host while it lives, else null.</summary>
    public static BankDisplay? instance => S.Instance is { IsDestroyed: false } d ? d : null;

    /// <summary>The ticket counter text.</summary>
    public Text? ticketsText { get; set; }

    /// <summary>The selector window.</summary>
    public GameObject? cardSelectorGroup { get; set; }

    /// <summary>The selector's card slots (at least three).</summary>
    public List<TicketSlot> ticketItems { get; } = new();

    /// <summary>The quest-ticket hint.</summary>
    public GameObject? ticketDeliverUI { get; set; }

    /// <summary>Makes one flying coin icon under the given parent (the coin template).</summary>
    public Func<Transform, DropUI>? dropUICoin { get; set; }

    /// <summary>Where flying coins are created.</summary>
    public Transform? mainCanvas { get; set; }

    /// <summary>Where flying coins fly to.</summary>
    public Transform? coinTarget { get; set; }

    /// <summary>The burst played at the local character when a card is used.</summary>
    public ParticleSystem? useTicketParticle { get; set; }

    /// <summary>Particles in one used-card burst.</summary>
    public const int UseBurst = 40;

    /// <summary>While true the selector closes only through a used card.</summary>
    public bool IsBlockExitTicketShot { get; set; }

    /// <summary>The selector is showing.</summary>
    public bool IsSelectorOpen => cardSelectorGroup is { ActiveSelf: true };

    /// <summary>Raised on the main thread when a used card closed the selector (where the effect and the "ability" sound go).</summary>
    public event Action? CardUsed;

    /// <inheritdoc />
    protected override void Awake()
    {
        S.Instance = this;
        // The character shows the delivery hint when it takes a quest ticket and hides it when it drops or delivers one.
        PerHost<PlayerLevelBridge>.For(Host).ShowTicketHint = OpenTicketDiliveryUI;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var bridge = PerHost<PlayerLevelBridge>.For(Host);
        if (bridge.ShowTicketHint == (Action<bool>)OpenTicketDiliveryUI)
            bridge.ShowTicketHint = null;
    }

    /// <inheritdoc />
    protected override void OnEnable() => BankManager.OnTicketUpdate += OnTicketUpdate;

    /// <inheritdoc />
    protected override void OnDisable() => BankManager.OnTicketUpdate -= OnTicketUpdate;

    /// <inheritdoc />
    protected override void Update()
    {
        if (ticketsShown)
            return;
        ticketsShown = true;
        OnTicketUpdate();
    }

    /// <summary>Shows the ticket count through the "tkts" text.</summary>
    public void OnTicketUpdate()
    {
        if (ticketsText is not null)
            ticketsText.Value = ShellTexts.Format("tkts", BankManager.Tickets);
    }

    /// <summary>Shows the selector with the first three of <paramref name="cards"/>, one per slot.</summary>
    public void OpenTicketsShop(IReadOnlyList<CardableItem> cards)
    {
        StopRoutine(closing);
        closing = null;
        cardSelectorGroup?.SetActive(true);
        foreach (var slot in ticketItems)
            slot.GameObject.SetActive(false);
        int shown = Math.Min(Math.Min(cards.Count, MaxCards), ticketItems.Count);
        for (int i = 0; i < shown; i++)
        {
            ticketItems[i].GameObject.SetActive(true);
            ticketItems[i].LoadCard(cards[i]);
        }
    }

    /// <summary>Loads every visible slot again with its own card.</summary>
    public void UpdateTicketsShop()
    {
        foreach (var slot in ticketItems)
            if (slot.GameObject.ActiveSelf && slot.GetCardItem() is { } card)
                slot.LoadCard(card);
    }

    /// <summary>Uses the slot's card: a failed use leaves everything open; a used one hides the others and closes the selector shortly.</summary>
    public void SelectTicket(TicketSlot slot)
    {
        if (closing is not null || slot.GetCardItem() is not { } card || !card.TryUseCard())
            return;
        foreach (var other in ticketItems)
            if (other != slot)
                other.GameObject.SetActive(false);
        closing = StartRoutine(CloseLater());
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitForSeconds(CloseDelay);
        closing = null;
        CloseTicketsShop(true);
    }

    /// <summary>Closes the selector (a close control passes false: ignored while <see cref="IsBlockExitTicketShot"/>).</summary>
    public void CloseTicketsShop(bool isUsed)
    {
        if (IsBlockExitTicketShot && !isUsed)
            return;
        IsBlockExitTicketShot = false;
        cardSelectorGroup?.SetActive(false);
        foreach (var slot in ticketItems)
            slot.GameObject.SetActive(false);
        if (!isUsed)
            return;
        if (useTicketParticle is { IsDestroyed: false } burst && Controller.InstanceOf(Host) is { } player)
        {
            burst.Transform.Position = player.Transform.Position;
            burst.Emit(UseBurst);
        }
        SoundManager.PlaySound(SoundItem.ability);
        CardUsed?.Invoke();
    }

    /// <summary>Flies <paramref name="count"/> coins to the counter from where the main camera shows world point <paramref name="world"/>.</summary>
    public void PlayCoinsDropFrom(int count, Vector3 world) =>
        PlayCoinsDrop(count, Camera.Main is { } cam ? cam.WorldToScreenPoint(world) : world);

    /// <summary>Flies <paramref name="count"/> coin icons from screen point <paramref name="start"/> (pixels, y up) into the coin counter.</summary>
    public void PlayCoinsDrop(int count, Vector3 start)
    {
        if (dropUICoin is null || mainCanvas is null || coinTarget is null)
            return;
        for (int i = 0; i < count; i++)
        {
            var coin = dropUICoin(mainCanvas);
            coin.Transform.Position = start;
            coin.OnScreen = true;
            coin.Play(DropUI.ScreenPointOf(coinTarget), DropSeconds);
        }
    }

    /// <summary>Shows or hides the quest-ticket hint.</summary>
    public void OpenTicketDiliveryUI(bool state) => ticketDeliverUI?.SetActive(state);
}
