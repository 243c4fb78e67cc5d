/*
 * Exercises the coin and ticket balances, which are static on BankManager, and the wallet
 * component that displays the coins. Wallet builds a component with one text and a gain effect on
 * the same object, so tests can tell a plain refresh from a celebrated increase. Load tests seed
 * the save through ShellBed and let AddSaveSystem step the frame that reads it.
 */
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Shell.Tests.Wallet;

public class BankManagerTests
{
    private static (BankManager wallet, Text text, FeedbackPlayer gain) Wallet()
    {
        var go = new GameObject("wallet");
        var text = new GameObject("coins").AddComponent<Text>();
        var gain = text.GameObject.AddComponent<FeedbackPlayer>();
        gain.Feedbacks.Add(new ScaleFeedback(text.Transform) { Duration = 0.3f });
        var wallet = go.AddComponent<BankManager>();
        wallet.moneyTexts.Add(text);
        // Shows the current balance from the start; false keeps the gain effect from playing.
        wallet.OnCoinsUpdate(false);
        return (wallet, text, gain);
    }

    [Fact]
    public void A_higher_balance_plays_the_gain_and_a_lower_one_only_shows_it()
    {
        using var bed = new ShellBed();
        var (_, text, gain) = Wallet();
        BankManager.Coins = 10;
        Assert.Equal(("10", true), (text.Value, gain.IsPlaying));
        // 30 frames of 0.02 s make 0.6 s, well past the 0.3 s effect.
        bed.Step(30);
        Assert.False(gain.IsPlaying);
        BankManager.Coins = 4;
        Assert.Equal(("4", false), (text.Value, gain.IsPlaying));
        BankManager.RewardedCoins();
        // RewardedCoins adds 15 to the 4 left.
        Assert.Equal(19, BankManager.Coins);
    }

    /// <summary>
    /// The sum 5 - 10 stops at 0, and int.MaxValue - 1 + 10 stops at int.MaxValue, where plain int
    /// addition would wrap to a negative number.
    /// </summary>
    [Theory]
    [InlineData(5, -10, 0)]
    [InlineData(int.MaxValue - 1, 10, int.MaxValue)]
    [InlineData(5, -5, 0)]
    public void Additions_saturate_and_never_go_below_zero(int start, int add, int expected)
    {
        using var bed = new ShellBed();
        BankManager.Coins = start;
        BankManager.AddCoins(add);
        Assert.Equal(expected, BankManager.Coins);
    }

    [Fact]
    public void A_negative_balance_is_refused_with_a_warning_and_a_stored_one_loads_as_zero()
    {
        using (var bed = new ShellBed())
        {
            BankManager.Coins = -3;
            Assert.Equal(0, BankManager.Coins);
            Assert.Contains(bed.Bed.Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("-3"));
        }
        // The first host is disposed before this one starts, with -50 already in its settings
        // file.
        using (var bed = new ShellBed(s => s.SetString(SaveSystem.Key, """{"Coins":-50}""")))
        {
            var (_, text, _) = Wallet();
            bed.AddSaveSystem();
            Assert.Equal(("0", 0), (text.Value, BankManager.Coins));
        }
    }

    [Fact]
    public void The_wallet_takes_the_loaded_balance_without_the_gain_whether_it_came_before_or_after_the_load()
    {
        using var bed = new ShellBed(s => s.SetString(SaveSystem.Key, """{"Coins":250}"""));
        var (_, early, gain) = Wallet();
        bed.AddSaveSystem();
        Assert.Equal(("250", false), (early.Value, gain.IsPlaying));
        // Created after the load, so it has to read the balance already held instead of waiting
        // for a change.
        var (_, late, _) = Wallet();
        Assert.Equal("250", late.Value);
    }

    [Fact]
    public void Tickets_count_and_tell_their_listeners()
    {
        using var bed = new ShellBed();
        int told = 0;
        BankManager.OnTicketUpdate += () => told++;
        BankManager.AddTickets(2);
        BankManager.AddTickets(1);
        // Listeners hear once per AddTickets call, not per ticket: 2 + 1 tickets, two
        // notifications.
        Assert.Equal((3, 2), (BankManager.Tickets, told));
    }
}
