/*
 * Exercises SaveSystem from load to shutdown: first run, readable and corrupt records, autosave,
 * focus loss, scene change, replacement and quitting. Most tests seed the settings through
 * ShellBed, add a save system, advance game time or raise a host event, and then parse what
 * reached the disk. SaveSystem keeps its instance, flags and events in static members, so handlers
 * are attached before the system that will raise them is added. The buffer tests work on
 * JsonRecordBuffer directly and compare its text with that of JsonRecord.
 */
using System.Text.Json;
using Scalo.Engine;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Tasks;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Shell.Tests.Save;

public class SaveSystemTests
{
    /// <summary>
    /// The stored names are compared with this list as a sequence, so adding, renaming or moving a
    /// member of the record means changing it here too.
    /// </summary>
    private static readonly string[] MembersInOrder =
    {
        "PlayerPosition", "PlayerRotation", "LevelDatas", "Abilities", "EmotesData", "selectedEmotesSlots", "ItemsData",
        "SelectedHead", "SelectedBalloon", "SelectedAccessories", "SelectedModel", "Coins", "StartPlayDate", "TaskManagerData",
    };

    /// <summary>
    /// Parses the record from the settings on disk, not from the live store, so it sees only what
    /// has really been written.
    /// </summary>
    private static JsonElement Stored(ShellBed bed) => JsonDocument.Parse(bed.OnDisk().GetString(SaveSystem.Key)).RootElement;

    [Fact]
    public void A_first_run_fails_its_load_once_dates_the_record_and_autosaves_it_after_fifteen_seconds_of_game_time()
    {
        using var bed = new ShellBed();
        int failed = 0, loaded = 0;
        // Attached before AddSaveSystem because the load runs inside that call; a later handler
        // would miss it.
        SaveSystem.OnSaveLoadFailed += () => failed++;
        SaveSystem.OnSaveLoaded += _ => loaded++;
        new GameObject("tasks").AddComponent<TaskManager>();
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var save = bed.AddSaveSystem();

        Assert.Equal((1, 0), (failed, loaded));
        Assert.Equal(1, bed.Count("ERROR LOADING"));
        // The line is logged although the load failed and OnSaveLoaded was not raised, so it does
        // not by itself mean success.
        Assert.Equal(1, bed.Count("DATA LOADED"));
        Assert.True(SaveSystem.ErrorLoading);
        Assert.False(SaveSystem.IsLoaded);
        Assert.InRange(save.Data.StartPlayDate, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // A failed load only prepares the record in memory; nothing is stored before the first
        // autosave.
        Assert.False(bed.OnDisk().HasKey(SaveSystem.Key));

        // The two runs bracket the 15 s period: nothing is stored at 14.9 s, and the record is
        // there at 15.1 s.
        bed.Bed.Run(14.9);
        Assert.False(bed.OnDisk().HasKey(SaveSystem.Key));
        bed.Bed.Run(0.2);
        var stored = Stored(bed);
        Assert.Equal(MembersInOrder, stored.EnumerateObject().Select(m => m.Name));
        Assert.Equal(save.Data.StartPlayDate, stored.GetProperty("StartPlayDate").GetInt64());
        // The task manager's state is kept as JSON text inside a string member, not as a nested
        // object.
        Assert.Equal(JsonValueKind.String, stored.GetProperty("TaskManagerData").ValueKind);
        Assert.Contains("\"tasks\"", stored.GetProperty("TaskManagerData").GetString());
        Assert.Equal(JsonValueKind.Object, stored.GetProperty("PlayerPosition").ValueKind);
        Assert.Equal(new[] { "x", "y", "z" }, stored.GetProperty("PlayerPosition").EnumerateObject().Select(m => m.Name));
        Assert.Equal(1, failed);
    }

    [Fact]
    public void Game_time_stopped_holds_the_autosave_back()
    {
        using var bed = new ShellBed();
        bed.AddSaveSystem();
        bed.Host.Time.TimeScale = 0f;
        // Twice the autosave period passes here, so a timer that ignored the time scale would
        // already have saved.
        bed.Bed.Run(30);
        Assert.False(bed.OnDisk().HasKey(SaveSystem.Key));
        bed.Host.Time.TimeScale = 1f;
        bed.Bed.Run(15.1);
        Assert.True(bed.OnDisk().HasKey(SaveSystem.Key));
    }

    /// <summary>
    /// Each text holds 7 coins, so one assertion shows for all cases that the record was read and
    /// not replaced by defaults. The date 3000000000 does not fit in 32 bits, and the null case
    /// must end with usable empty lists.
    /// </summary>
    public static TheoryData<string, string> Loads => new()
    {
        // name, stored text
        { "missing members", """{"Coins":7}""" },
        { "extra members", """{"Coins":7,"Future":{"a":[1,2]},"LevelDatas":[{"Scene":"L","checkpointIndex":3,"Later":true}]}""" },
        { "32-bit overflow date", """{"Coins":7,"StartPlayDate":3000000000}""" },
        { "null lists", """{"Coins":7,"LevelDatas":null,"ItemsData":null,"EmotesData":{"data":null},"TaskManagerData":null}""" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Readable_records_load_with_defaults_for_what_they_lack(string name, string text)
    {
        using var bed = new ShellBed(s => s.SetString(SaveSystem.Key, text));
        SaveSystemData? handed = null;
        SaveSystem.OnSaveLoaded += d => handed = d;
        var save = bed.AddSaveSystem();

        Assert.True(SaveSystem.IsLoaded, name);
        Assert.Same(save.Data, handed);
        Assert.Equal(7, save.Data.Coins);
        Assert.NotNull(save.Data.LevelDatas);
        Assert.NotNull(save.Data.ItemsData);
        Assert.NotNull(save.Data.EmotesData.data);
        Assert.Equal("", save.Data.TaskManagerData);
        Assert.Equal(0, bed.Count(text)); // the record is a Debug line of the toolkit's log, not of the terminal
        if (text.Contains("3000000000"))
            Assert.Equal(3_000_000_000L, save.Data.StartPlayDate);
        else
            Assert.NotEqual(0, save.Data.StartPlayDate);
        Assert.Empty(bed.Errors);

        save.SaveData();
        Assert.Equal(7, Stored(bed).GetProperty("Coins").GetInt32());
    }

    /// <summary>
    /// The cases are broken syntax, a text where a number belongs, an object where a list belongs,
    /// and a list as the whole record.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"Coins":"many"}""")]
    [InlineData("""{"LevelDatas":{"Scene":"L"}}""")]
    [InlineData("[1,2]")]
    public void A_corrupt_record_is_kept_aside_and_the_next_save_leaves_the_copy(string text)
    {
        using var bed = new ShellBed(s => s.SetString(SaveSystem.Key, text));
        int failed = 0;
        SaveSystem.OnSaveLoadFailed += () => failed++;
        // The starting record carries a marker value, 4, to show that a failed load keeps it
        // instead of resetting the data.
        var save = bed.AddSaveSystem(start: new SaveSystemData { SelectedModel = 4 });

        Assert.Equal(1, failed);
        Assert.True(SaveSystem.ErrorLoading);
        Assert.Equal(4, save.Data.SelectedModel);
        var error = Assert.Single(bed.Errors);
        Assert.Contains(SaveSystem.CorruptKeyPrefix, error.Message);
        // The unreadable text is kept under a key with the corrupt prefix, and it must be on disk
        // before any save runs.
        string copy = Assert.Single(bed.OnDisk().Keys, k => k.StartsWith(SaveSystem.CorruptKeyPrefix, StringComparison.Ordinal));
        Assert.Equal(text, bed.OnDisk().GetString(copy));

        // This save replaces the main record, so from here on the copy is the only place that
        // holds the old text.
        save.SaveData();
        var disk = bed.OnDisk();
        Assert.Equal(text, disk.GetString(copy));
        Assert.Equal(4, Stored(bed).GetProperty("SelectedModel").GetInt32());
    }

    [Fact]
    public void A_second_load_after_a_good_one_does_nothing()
    {
        using var bed = new ShellBed(s => s.SetString(SaveSystem.Key, """{"Coins":3}"""));
        int loaded = 0;
        SaveSystem.OnSaveLoaded += _ => loaded++;
        var save = bed.AddSaveSystem();
        // Changed in memory only: a second real load would bring back 3 and raise the event again.
        save.Data.Coins = 99;
        save.LoadData();
        Assert.Equal((1, 99), (loaded, save.Data.Coins));
        Assert.Equal(1, bed.Count("DATA LOADED"));
        // The record itself is a Debug line of the toolkit's log, not a line of the player's terminal.
        Assert.DoesNotContain(bed.Bed.Logged, e => e.Message.Contains("\"Coins\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_focus_loss_before_the_load_writes_nothing_and_a_later_one_saves()
    {
        using var bed = new ShellBed(s => s.SetString(SaveSystem.Key, """{"Coins":3}"""));
        // The starting values differ from the stored ones, so writing this record before the load
        // would show up as 0 coins and a SelectedHead member.
        var save = bed.AddSaveSystem(loadOnAwake: false, start: new SaveSystemData { Coins = 0, SelectedHead = 9 });
        bed.Host.Application.SetFocused(false);
        Assert.Equal(3, Stored(bed).GetProperty("Coins").GetInt32());
        Assert.False(Stored(bed).TryGetProperty("SelectedHead", out _));

        // Focus has to return first, so that the next call is a loss of focus again.
        bed.Host.Application.SetFocused(true);
        // This performs the load that was held back, after which a focus loss may save: the 3
        // coins come from the record and the 5 from the change below.
        save.Initialize();
        save.Data.SelectedHead = 5;
        bed.Host.Application.SetFocused(false);
        Assert.Equal((3, 5), (Stored(bed).GetProperty("Coins").GetInt32(), Stored(bed).GetProperty("SelectedHead").GetInt32()));
    }

    [Fact]
    public void A_scene_change_saves_and_the_next_scene_reads_what_was_saved()
    {
        using var bed = new ShellBed();
        var save = bed.AddSaveSystem();
        save.Data.SaveLevelData("Course", 4, false);
        bed.Host.Scenes.LoadScene("Level");
        // The steps let the scene change take place, which destroys the save system and clears its
        // static state.
        bed.Step(2);
        Assert.True(save.IsDestroyed);
        Assert.Null(SaveSystem.Instance);
        Assert.False(SaveSystem.IsLoaded || SaveSystem.ErrorLoading);

        // No explicit save was made, so a successful load here proves that the scene change wrote
        // the record.
        var next = bed.AddSaveSystem();
        Assert.True(SaveSystem.IsLoaded);
        Assert.Equal(4, next.Data.GetLevelData("Course").checkpointIndex);
    }

    [Fact]
    public void A_newer_save_system_replaces_the_older_which_saves_first_and_leaves_the_flags_alone()
    {
        using var bed = new ShellBed();
        var older = bed.AddSaveSystem();
        older.Data.SelectedModel = 6;
        // Not loading at once leaves the flags to show only what the replacement did. The older
        // system had failed its first load, so ErrorLoading was set until now.
        var newer = bed.AddSaveSystem(loadOnAwake: false);
        bed.Step();
        Assert.True(older.IsDestroyed);
        Assert.Same(newer, SaveSystem.Instance);
        Assert.Equal(6, Stored(bed).GetProperty("SelectedModel").GetInt32());
        Assert.False(SaveSystem.IsLoaded || SaveSystem.ErrorLoading);

        // The record the older system wrote on its way out is what makes this load succeed.
        newer.LoadData();
        Assert.True(SaveSystem.IsLoaded);
        Assert.Equal(6, newer.Data.SelectedModel);
    }

    [Fact]
    public void A_save_reaches_the_file_and_quitting_saves()
    {
        using var bed = new ShellBed();
        // The balance is set in the wallet and not in the record, so the saved 12 shows that
        // SaveData takes the coins from there.
        BankManager.Coins = 12;
        var save = bed.AddSaveSystem();
        save.SaveData();
        Assert.Equal(12, Stored(bed).GetProperty("Coins").GetInt32());
        Assert.Equal(1, bed.Count("DATA SAVED"));

        BankManager.Coins = 13;
        // No save is called after the change to 13; the shutdown has to make it.
        bed.Host.Shutdown();
        Assert.Equal(13, Stored(bed).GetProperty("Coins").GetInt32());
    }

    // The autosave runs every 15 s for as long as a level is played, mostly with nothing new to keep: it must then
    // make no text, rewrite no file and allocate nothing (about 13 KB a time on the main thread when it made the
    // text, 376 B when the run-time serializer walked the record); what changed, or what another writer put in the
    // store meanwhile, is still stored at the next one.
    [Fact]
    public void Autosaves_of_an_unchanged_record_allocate_nothing_and_a_change_or_a_foreign_write_is_stored_at_the_next()
    {
        using var bed = new ShellBed(s => s.SetString(SaveSystem.Key, """{"Coins":40,"LevelDatas":[{"Scene":"L","checkpointIndex":3}]}"""));
        new GameObject("tasks").AddComponent<TaskManager>();
        var save = bed.AddSaveSystem();
        // The extra 0.1 s keeps every later run clear of the 15 s marks. This first autosave
        // completes the short seeded record, so that the following ones have nothing new to write.
        bed.Bed.Run(15.1);
        Assert.Equal(1, bed.Count("DATA SAVED"));
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // A date far in the past makes any rewrite of the file visible, however soon it comes.
        File.SetLastWriteTimeUtc(bed.SettingsPath, old);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Two autosaves fall in these 30 s, taking the count from 1 to 3, and the zero covers
        // everything this thread does in that time.
        bed.Bed.Run(30);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(3, bed.Count("DATA SAVED"));
        Assert.Equal(0, bytes);
        Assert.Equal(old, File.GetLastWriteTimeUtc(bed.SettingsPath));

        save.Data.SaveLevelData("L", 4, false);
        bed.Bed.Run(15);
        Assert.Equal(4, Stored(bed).GetProperty("LevelDatas")[0].GetProperty("checkpointIndex").GetInt32());
        // Only the store changes here and the record in memory does not, so the autosave must also
        // compare with what is stored; otherwise 1 would stay instead of 40.
        bed.Host.Settings.SetString(SaveSystem.Key, """{"Coins":1}""");
        bed.Bed.Run(15);
        Assert.Equal(40, Stored(bed).GetProperty("Coins").GetInt32());
        Assert.Equal(4, Stored(bed).GetProperty("LevelDatas")[0].GetProperty("checkpointIndex").GetInt32());
    }

    // The autosave's buffered text must be the stored format itself: the same escaping (readable Cyrillic and
    // quotes), named non-finite numbers and member order as the one converter's text, whether the build-time writer
    // wrote it or, for a number it cannot write, the converter did; and the writer comes back after such a record.
    public static TheoryData<string, float, double> BufferedRecords => new()
    {
        // case, an ability's time left, an emote's time left
        { "finite numbers", 2.5f, 0.125 },
        { "NaN in an ability", float.NaN, 0.125 },
        { "infinity in an emote", 2.5f, double.NegativeInfinity },
        { "large and small numbers", 3.4e38f, 1e-300 },
    };

    [Theory]
    [MemberData(nameof(BufferedRecords))]
    public void The_buffered_record_text_is_the_converters_own_and_changes_only_with_the_record(string name, float abilityLeft, double emoteLeft)
    {
        var data = FullRecord();
        data.Abilities.Add(new AbilityTimerData { ID = 2, TimeLeft = abilityLeft });
        data.EmotesData.data.Add(new EmotesData.EmoteUnit { id = 4, timeLeft = emoteLeft });
        var buffer = new JsonRecordBuffer();
        // Write returns true when the text differs from the last one and false when the record is
        // unchanged.
        Assert.True(buffer.Write(data), name);
        Assert.Equal(JsonRecord.Write(data), buffer.Text);
        Assert.False(buffer.Write(data));
        data.Coins = 6;
        Assert.True(buffer.Write(data));
        Assert.Equal(JsonRecord.Write(data), buffer.Text);
        Assert.Contains("Рекорд", buffer.Text);
        // Emptying both lists removes any NaN or infinity, so the next write is of finite numbers
        // again.
        data.Abilities.Clear();
        data.EmotesData.data.Clear();
        Assert.True(buffer.Write(data));
        Assert.Equal(JsonRecord.Write(data), buffer.Text);
    }

    // A save whose record is unchanged allocates nothing, whatever the record holds; a changed one allocates its new
    // text and nothing else (the same length each time here, so the kept copy does not grow).
    public static TheoryData<string, bool> SavedRecords => new()
    {
        // case, the full record (levels, chests, emotes, items, abilities) rather than a new one
        { "new record", false },
        { "full record", true },
    };

    [Theory]
    [MemberData(nameof(SavedRecords))]
    public void An_unchanged_record_writes_without_allocating_and_a_changed_one_allocates_only_its_text(string name, bool full)
    {
        var data = full ? FullRecord() : new SaveSystemData();
        if (full)
            data.Abilities.Add(new AbilityTimerData { ID = 2, TimeLeft = 2.5f });
        data.Coins = 11;
        var buffer = new JsonRecordBuffer();
        // The first write and reading of the text happen before measuring, so their one-time
        // allocations are not counted.
        buffer.Write(data);
        _ = buffer.Text;
        const int repeats = 20;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < repeats; i++)
            Assert.False(buffer.Write(data));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before == 0, name);

        int textBytes = 0;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < repeats; i++)
        {
            // Starting from 11, the values run 10, 11, 10 and so on: each write is a change, and
            // two digits keep the text the same length. That also lets the last turn's textBytes
            // stand for all of them.
            data.Coins = 10 + i % 2;
            Assert.True(buffer.Write(data));
            textBytes = 2 * buffer.Text.Length;
        }
        long changed = GC.GetAllocatedBytesForCurrentThread() - before;
        // A string is its UTF-16 characters and a header of a few words.
        Assert.InRange(changed, repeats * textBytes, repeats * (textBytes + 32));
    }

    /// <summary>
    /// Builds a record with entries in its lists and awkward values: negative numbers, a tiny
    /// float, dates beyond 32 bits, and a text with Cyrillic, quotes and markup characters to test
    /// escaping. Abilities stays empty for the callers to fill.
    /// </summary>
    private static SaveSystemData FullRecord()
    {
        var data = new SaveSystemData
        {
            PlayerPosition = new SaveVector { x = 1.5f, y = -2, z = 1e-7f },
            SelectedHead = 3, SelectedBalloon = -1, SelectedModel = 2, Coins = 5, StartPlayDate = 4_000_000_000,
            TaskManagerData = "Рекорд \"быстрый\" <a&b>",
        };
        data.SaveLevelData("Course", 3, true);
        data.AddChestData("Course", 7, -1);
        // Recording this chest also creates the "Hub" level, so the record holds two levels.
        data.AddChestData("Hub", 1, 1_700_000_000);
        data.EmotesData.data.Add(new EmotesData.EmoteUnit { id = 1, timeLeft = 30 });
        data.selectedEmotesSlots.AddRange([0, -1, 4]);
        data.ItemsData.Add(new ItemSaveData { ItemID = 9, Purchased = true });
        return data;
    }

    /// <summary>
    /// No wallet balance is set here, so the 40 must come from the loaded record. The balance is
    /// static, and the test depends on none being left in force.
    /// </summary>
    [Fact]
    public void Without_a_wallet_balance_a_save_keeps_the_stored_coins()
    {
        using var bed = new ShellBed(s => s.SetString(SaveSystem.Key, """{"Coins":40}"""));
        var save = bed.AddSaveSystem();
        save.SaveData();
        Assert.Equal(40, Stored(bed).GetProperty("Coins").GetInt32());
    }
}
