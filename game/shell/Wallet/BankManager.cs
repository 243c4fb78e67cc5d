using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Save;
using Zendri.Framework.Events;
using Zendri.Framework.Runtime;

namespace Scalo.Game.Shell.Wallet;

/// <summary>
/// The coin balance and the ticket count of the host (they outlive scene changes; only the balance is saved) and
/// the HUD texts that show the balance, with their gain animation. Main thread.
/// </summary>
public sealed class BankManager : Component
{
    /// <summary>Coins a completed rewarded advertisement gives.</summary>
    public const int RewardedAdCoins = 15;

    private sealed class State
    {
        public int Coins;
        public bool HasBalance;
        public int Tickets;
        public SafeEvent<Action>? TicketUpdate;
        public BankManager? Instance;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>The texts that show the balance; a text whose object carries a <see cref="FeedbackPlayer"/> plays it on a gain.</summary>
    public List<Text> moneyTexts { get; } = new();

    /// <summary>The last created wallet component (it stays set after that one is destroyed).</summary>
    public static BankManager? Instance => S.Instance;

    /// <summary>
    /// The balance. Writing a negative value stores 0 with a warning; writing refreshes the texts of a live wallet,
    /// with the gain animation when the balance grew.
    /// </summary>
    public static int Coins
    {
        get => S.Coins;
        set
        {
            var state = S;
            if (value < 0)
            {
                ZendriHost.Current.Log.Warning($"A coin balance of {value} was asked for; the balance stays at 0.");
                value = 0;
            }
            int old = state.Coins;
            state.Coins = value;
            state.HasBalance = true;
            if (state.Instance is { IsDestroyed: false } wallet)
                wallet.OnCoinsUpdate(value > old);
        }
    }

    /// <summary>Whether the balance came from a save record or was written since; until then a save keeps the stored one.</summary>
    public static bool HasBalance => S.HasBalance;

    /// <summary>Adds <paramref name="amount"/> coins (a negative amount spends), saturating at <see cref="int.MaxValue"/>.</summary>
    public static void AddCoins(int amount) => Coins = (int)Math.Clamp((long)S.Coins + amount, 0, int.MaxValue);

    /// <summary>The ticket count (not saved).</summary>
    public static int Tickets => S.Tickets;

    /// <summary>Raised on the main thread when <see cref="Tickets"/> changes.</summary>
    public static event Action OnTicketUpdate
    {
        add => S.TicketUpdate += value;
        remove => S.TicketUpdate -= value;
    }

    /// <summary>Adds tickets and raises <see cref="OnTicketUpdate"/>.</summary>
    public static void AddTickets(int tickets)
    {
        var state = S;
        state.Tickets = (int)Math.Clamp((long)state.Tickets + tickets, int.MinValue, int.MaxValue);
        state.TicketUpdate?.Invoke();
    }

    /// <summary>The reward of a completed rewarded advertisement: <see cref="RewardedAdCoins"/> coins.</summary>
    public static void RewardedCoins() => AddCoins(RewardedAdCoins);

    /// <summary>The coins-for-an-ad button: a rewarded advertisement whose reward is <see cref="RewardedCoins"/>.</summary>
    public void RequestCoinsForAD() => Scalo.Game.Shell.Ads.AdManager.ShowRewardedAd(RewardedCoins);

    /// <inheritdoc />
    protected override void Awake()
    {
        S.Instance = this;
        SaveSystem.OnSaveLoaded += OnSaveLoaded;
        if (SaveSystem.IsLoaded && SaveSystem.Instance is { } save)
            TakeBalance(save.Data.Coins);
        OnCoinsUpdate(false);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => SaveSystem.OnSaveLoaded -= OnSaveLoaded;

    private void OnSaveLoaded(SaveSystemData data)
    {
        TakeBalance(data.Coins);
        OnCoinsUpdate(false);
    }

    private static void TakeBalance(int coins)
    {
        var state = S;
        state.Coins = Math.Max(0, coins);
        state.HasBalance = true;
    }

    /// <summary>Shows <paramref name="value"/> on every text without touching the balance (a payout counting up).</summary>
    public void ShowBalance(int value)
    {
        string shown = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var text in moneyTexts)
            if (text is not null && !text.IsDestroyed)
                text.Value = shown;
    }

    /// <summary>Shows the balance on every text; with <paramref name="add"/>, restarts each text's gain animation.</summary>
    public void OnCoinsUpdate(bool add)
    {
        ShowBalance(S.Coins);
        if (!add)
            return;
        foreach (var text in moneyTexts)
        {
            if (text is null || text.IsDestroyed)
                continue;
            var feedback = text.GetComponent<FeedbackPlayer>();
            if (feedback is null)
                continue;
            feedback.Stop();
            feedback.RestoreInitialValues();
            feedback.Play();
        }
    }
}
