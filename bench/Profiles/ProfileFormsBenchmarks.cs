/*
 * Times the profile's byte forms with BenchmarkDotNet. Setup builds the profiles and encodes both
 * input forms once, so the reading benchmarks don't pay for writing. FullForm and ChangeAndDrain
 * work on `_profile`, while ReadFullForm and ApplyRoomChange write into `_master`. Each benchmark
 * that changes a profile ends by clearing its updates, so pending changes don't pile up from one
 * call to the next.
 */
using BenchmarkDotNet.Attributes;
using Corvenet.Accounts;

namespace Scalo.Bench.Profiles;

/// <summary>
/// The profile forms on the master's paths: the full form (every save and fill), one room change as an update
/// form (every batch), and applying it (every batch entry the master receives).
/// </summary>
[MemoryDiagnoser]
public class ProfileFormsBenchmarks
{
    private ObservableServerProfile _profile = null!;
    private ObservableServerProfile _master = null!;
    private ObservableInt _gold = null!;
    private ObservableListString _items = null!;
    private byte[] _full = null!;
    private byte[] _roomChange = null!;

    [GlobalSetup]
    public void Setup()
    {
        _profile = Make("bench-user");
        _gold = _profile.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!;
        _items = _profile.Get<ObservableListString>(ProfilePropertyOpCodes.items)!;
        _full = _profile.ToBytes();

        // A third profile with the same user id makes the update form, so neither `_profile` nor
        // `_master` carries these changes before the timing starts.
        var room = Make("bench-user");
        room.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Value = 77;
        room.Get<ObservableListString>(ProfilePropertyOpCodes.items)!.Add("cape");
        _roomChange = room.GetUpdates();
        _master = Make("bench-user");
    }

    /// <summary>
    /// Setup's typed lookups rely on gold and items being added here with these types. The nine
    /// properties include 20 list items and 10 achievements with the values 0 to 9, which set the
    /// size of the measured forms.
    /// </summary>
    private static ObservableServerProfile Make(string userId)
    {
        var profile = new ObservableServerProfile(userId);
        profile.Add(new ObservableString(ProfilePropertyOpCodes.displayName, "Player One"));
        profile.Add(new ObservableString(ProfilePropertyOpCodes.avatarUrl, "https://example.invalid/a.png"));
        profile.Add(new ObservableInt(ProfilePropertyOpCodes.bronze, 10));
        profile.Add(new ObservableInt(ProfilePropertyOpCodes.silver, 20));
        profile.Add(new ObservableInt(ProfilePropertyOpCodes.gold, 30));
        profile.Add(new ObservableLong(ProfilePropertyOpCodes.spice, 40));
        profile.Add(new ObservableLong(ProfilePropertyOpCodes.wood, 50));
        var items = new List<string?>();
        for (var i = 0; i < 20; i++)
            items.Add("item-" + i);
        profile.Add(new ObservableListString(ProfilePropertyOpCodes.items, items));
        var achievements = new ObservableDictStringInt(ProfilePropertyOpCodes.achievements);
        for (var i = 0; i < 10; i++)
            achievements.Value["achievement-" + i] = i;
        profile.Add(achievements);
        return profile;
    }

    [Benchmark(Description = "full form of a 9-property profile")]
    public byte[] FullForm() => _profile.ToBytes();

    [Benchmark(Description = "read a full form into a profile")]
    public void ReadFullForm()
    {
        _master.FromBytes(_full);
        _master.ClearUpdates();
    }

    [Benchmark(Description = "one change, then its update form drained")]
    public byte[] ChangeAndDrain()
    {
        // Gold takes a new value on each call, 31 on the first after Setup.
        _gold.Value++;
        _items[0] = "item-0";
        // Reading and clearing share one lock; otherwise a change made between them by another
        // holder of this lock would be cleared without being in the returned form.
        lock (_profile.SyncRoot)
        {
            var updates = _profile.GetUpdates();
            _profile.ClearUpdates();
            return updates;
        }
    }

    [Benchmark(Description = "apply a room's update form")]
    public void ApplyRoomChange()
    {
        _master.ApplyUpdates(_roomChange);
        _master.ClearUpdates();
    }
}
