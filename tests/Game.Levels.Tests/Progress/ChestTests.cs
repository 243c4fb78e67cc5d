using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Game.Levels.Progress;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Tests.Progress;

/// <summary>
/// Reward chests on a device host driven by the manual clock, with the real save record in the host's stored settings
/// and an injected UTC clock; a "restart" is a second host over the same settings file.
/// </summary>
public sealed class ChestTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 27, 12, 0, 0, TimeSpan.Zero);
    private readonly string _settings = Path.Combine(Path.GetTempPath(), "scalo-chest-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly List<EngineTestBed> _beds = [];
    private DateTimeOffset _now = Noon;

    public void Dispose()
    {
        foreach (var bed in _beds)
            bed.Dispose();
        File.Delete(_settings);
    }

    [Theory]
    [InlineData(15, false, new[] { 3, 3, 3, 3, 3 })]
    [InlineData(12, false, new[] { 3, 3, 2, 2, 2 })]
    [InlineData(25, false, new[] { 5, 5, 5, 5, 5 })]
    [InlineData(3, false, new[] { 1, 1, 1 })]
    [InlineData(15, true, new[] { 6, 6, 6, 6, 6 })]
    [InlineData(0, false, new int[0])]
    [InlineData(-5, true, new int[0])]
    public void A_reward_is_counted_out_in_at_most_five_steps_that_add_up_to_it(int coins, bool doubled, int[] steps)
    {
        var reward = ChestPayout.Reward(coins, doubled);
        Assert.Equal(steps, ChestPayout.Steps(reward));
        Assert.Equal(Math.Max(0, coins) * (doubled ? 2 : 1), steps.Sum());
    }

    [Fact]
    public void Opening_credits_the_whole_reward_and_records_the_lock_at_once_and_the_count_only_shows_it()
    {
        var (bed, chest, save) = Level(coins: 100);
        chest.StartOpening();
        // Before the lid has moved: the balance and the record are final.
        Assert.Equal(115, BankManager.Coins);
        var record = save.Data.GetLevelData("Level").GetChestData(7);
        Assert.NotNull(record);
        Assert.Equal(Noon.ToUnixTimeSeconds() + 1440, record.dateOpen);

        // A second touch, a second opening, the doubled opening: none counts again.
        chest.StartOpening();
        chest.StartOpeningX2();
        bed.Step(150);
        Assert.Equal(115, BankManager.Coins);
        Assert.Equal(15, chest.ShownPaid);
        Assert.Equal("115", MoneyText(bed));
    }

    [Fact]
    public void Leaving_during_the_animation_keeps_the_coins_and_the_lock()
    {
        var (bed, chest, save) = Level(coins: 0);
        chest.StartOpeningX2();
        bed.Step(10);
        save.SaveData();
        Assert.Equal(30, BankManager.Coins);

        var (_, again, _) = Level(coins: null, advance: TimeSpan.FromSeconds(1));
        Assert.Equal(30, BankManager.Coins);
        Assert.False(again.CanOpen);
        Assert.Equal("23 : 59", again.timerText!.Value);
        Assert.True(again.timerGroup!.ActiveSelf);
    }

    [Fact]
    public void A_locked_chest_opens_again_when_its_time_has_passed_also_across_a_restart()
    {
        var (bed, chest, save) = Level(coins: 0);
        chest.StartOpening();
        bed.Step(200);
        save.SaveData();

        var (later, locked, _) = Level(coins: null, advance: TimeSpan.FromSeconds(1439));
        Assert.False(locked.CanOpen);
        Assert.Equal("0 : 1", locked.timerText!.Value);
        _now = _now.AddSeconds(1);
        later.Step(60);
        Assert.True(locked.CanOpen);
        Assert.False(locked.timerGroup!.ActiveSelf);
    }

    [Fact]
    public void An_instant_chest_once_opened_is_gone_on_every_later_load()
    {
        var (bed, chest, save) = Level(coins: 0, instant: true);
        chest.StartOpening();
        bed.Step(200);
        Assert.Equal(-1, save.Data.GetLevelData("Level").GetChestData(7)!.dateOpen);
        save.SaveData();

        for (var load = 0; load < 2; load++)
        {
            var (next, gone, nextSave) = Level(coins: null, instant: true, advance: TimeSpan.FromDays(3));
            next.Step();
            Assert.True(gone.IsDestroyed);
            nextSave.SaveData();
        }
    }

    [Fact]
    public void A_chest_in_a_level_without_a_record_is_remembered_and_a_failed_ad_leaves_it_untouched()
    {
        var (bed, chest, save) = Level(coins: 5);
        Assert.Empty(save.Data.LevelDatas);
        // No rewarded ad is ready: the chest stays closed and nothing is written.
        chest.RequestX2Ad();
        bed.Step(150);
        Assert.False(chest.Opened);
        Assert.Equal(5, BankManager.Coins);
        Assert.Null(save.Data.GetLevelData("Level").GetChestData(7));

        chest.StartOpening();
        Assert.Single(save.Data.LevelDatas);
        save.SaveData();
        var (_, again, _) = Level(coins: null, advance: TimeSpan.FromMinutes(1));
        Assert.False(again.CanOpen);
    }

    /// <summary>
    /// A started host with the level scene, a wallet, a save record (stored coins when given, else what the last host
    /// left in the settings file), and the chest of checkpoint 7, enabled after the record loaded.
    /// </summary>
    // A level file's chest wakes, hides itself until the progress panel enables it, and takes the record's load
    // while hidden: no routine may start on it then (that failed, and the failing handler was dropped for good, so
    // the chest never heard of a later load).
    [Fact]
    public void A_hidden_chest_takes_the_save_load_quietly_and_counts_down_once_the_panel_enables_it()
    {
        var bed = new EngineTestBed(o =>
        {
            o.SettingsPath = _settings;
            o.BuildList.Add("Level", _ => new GameObject("level"));
        });
        _beds.Add(bed);
        bed.Host.MakeCurrent();
        var stored = new SaveSystemData { Coins = 5 };
        stored.AddChestData("Level", 7, Noon.ToUnixTimeSeconds() + 3);
        bed.Host.Settings.SetString(SaveSystem.Key, JsonRecord.Write(stored));
        bed.Host.Settings.Save();
        bed.Start("Level");
        new GameObject("wallet").AddComponent<BankManager>();
        var save = new GameObject("save").AddComponent<SaveSystem>();
        var chest = new GameObject("chest").AddComponent(new Chest { loadCoinsFromRemoteConfig = false, utcNow = () => _now });
        chest.timerGroup = new GameObject("timer", chest.Transform);
        chest.timerText = chest.timerGroup.AddComponent<Text>();
        chest.GameObject.SetActive(false);
        bed.Step();

        save.LoadData();
        chest.EnableChest(7, false);
        bed.Step();
        Assert.False(chest.CanOpen);
        // A second load (a new save system replacing the first) still reaches the chest's handler.
        var again = new GameObject("save again").AddComponent<SaveSystem>();
        again.LoadData();
        _now += TimeSpan.FromSeconds(4);
        bed.Run(1.2);
        Assert.True(chest.CanOpen);
        Assert.DoesNotContain(bed.Logged, e => e.Kind is LogKind.Error or LogKind.Exception);
    }

    private (EngineTestBed Bed, Chest Chest, SaveSystem Save) Level(int? coins, bool instant = false, TimeSpan advance = default)
    {
        _now += advance;
        var bed = new EngineTestBed(o =>
        {
            o.SettingsPath = _settings;
            o.BuildList.Add("Level", _ => new GameObject("level"));
        });
        _beds.Add(bed);
        bed.Host.MakeCurrent();
        if (coins is int stored)
        {
            bed.Host.Settings.SetString(SaveSystem.Key, JsonRecord.Write(new SaveSystemData { Coins = stored }));
            bed.Host.Settings.Save();
        }
        bed.Start("Level");
        var wallet = new GameObject("wallet").AddComponent<BankManager>();
        var text = new GameObject("money").AddComponent<Text>();
        wallet.moneyTexts.Add(text);
        var save = new GameObject("save").AddComponent<SaveSystem>();
        var chestObject = new GameObject("chest");
        chestObject.SetActive(false);
        var chest = chestObject.AddComponent(new Chest { loadCoinsFromRemoteConfig = false, utcNow = () => _now });
        chest.timerGroup = new GameObject("timer", chestObject.Transform);
        chest.timerText = chest.timerGroup.AddComponent<Text>();
        bed.Step();
        save.LoadData();
        chest.EnableChest(7, instant);
        bed.Step();
        return (bed, chest, save);
    }

    private static string MoneyText(EngineTestBed bed) => bed.Host.FindObjectOfType<BankManager>()!.moneyTexts[0].Value;
}
