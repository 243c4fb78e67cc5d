using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.Tests.Backends;

namespace Corvenet.Persistence.Tests.Behaviour;

/// <summary>What the profiles module relies on from a profiles store, run against every back end.</summary>
public abstract class ProfilesStoreSuite<TBackend> : IDisposable where TBackend : StoreBackend, new()
{
    private static readonly ushort Gold = "gold".ToUint16Hash();
    private static readonly ushort Wood = "wood".ToUint16Hash();
    private static readonly ushort Vip = "vip".ToUint16Hash();
    private static readonly ushort DisplayName = "displayName".ToUint16Hash();
    private static readonly ushort Items = "items".ToUint16Hash();
    private static readonly ushort Scores = "scores".ToUint16Hash();

    private readonly TBackend _backend = new();
    private readonly IProfilesDatabaseAccessor _store;

    protected ProfilesStoreSuite()
    {
        _store = _backend.OpenProfiles();
    }

    public void Dispose() => _backend.Dispose();

    private static ObservableServerProfile Profile(string userId)
    {
        var profile = new ObservableServerProfile(userId);
        profile.Add(new ObservableInt(Gold, 100));
        profile.Add(new ObservableLong(Wood, 0));
        profile.Add(new ObservableBool(Vip, false));
        profile.Add(new ObservableString(DisplayName, "nobody"));
        profile.Add(new ObservableListString(Items, ["starter-hat"]));
        profile.Add(new ObservableDictStringInt(Scores));
        return profile;
    }

    [SkippableFact]
    public async Task Stored_values_of_every_property_kind_come_back_into_a_fresh_profile()
    {
        var saved = Profile("u-1");
        saved.Get<ObservableInt>(Gold)!.Value = -42;
        saved.Get<ObservableLong>(Wood)!.Value = 9_007_199_254_740_993;
        saved.Get<ObservableBool>(Vip)!.Value = true;
        saved.Get<ObservableString>(DisplayName)!.Value = "Zoë \"the\" climber \\o/ 1e3";
        saved.Get<ObservableListString>(Items)!.Add("rope, 20 m");
        saved.Get<ObservableDictStringInt>(Scores)!.Add("level \"1\"", 3);
        await _store.UpdateProfileAsync(saved);

        var restored = Profile("u-1");
        await _store.RestoreProfileAsync(restored);

        Assert.Equal(-42, restored.Get<ObservableInt>(Gold)!.Value);
        Assert.Equal(9_007_199_254_740_993, restored.Get<ObservableLong>(Wood)!.Value);
        Assert.True(restored.Get<ObservableBool>(Vip)!.Value);
        Assert.Equal("Zoë \"the\" climber \\o/ 1e3", restored.Get<ObservableString>(DisplayName)!.Value);
        Assert.Equal(["starter-hat", "rope, 20 m"], restored.Get<ObservableListString>(Items)!.Value);
        Assert.Equal(3, restored.Get<ObservableDictStringInt>(Scores)!["level \"1\""]);
    }

    [SkippableFact]
    public async Task A_user_never_stored_keeps_the_values_it_has()
    {
        await _store.UpdateProfileAsync(Profile("someone-else"));
        var fresh = Profile("never-stored");
        fresh.Get<ObservableInt>(Gold)!.Value = 7;

        await _store.RestoreProfileAsync(fresh);

        Assert.Equal(7, fresh.Get<ObservableInt>(Gold)!.Value);
        Assert.Equal("nobody", fresh.Get<ObservableString>(DisplayName)!.Value);
    }

    [SkippableFact]
    public async Task The_last_save_of_a_user_wins_and_concurrent_saves_of_many_users_do_not_mix()
    {
        var saves = new List<Task>();
        for (var i = 0; i < 30; i++)
        {
            var profile = Profile("user-" + i);
            profile.Get<ObservableInt>(Gold)!.Value = i;
            saves.Add(Task.Run(() => _store.UpdateProfileAsync(profile)));
        }
        await Task.WhenAll(saves);
        var again = Profile("user-3");
        again.Get<ObservableInt>(Gold)!.Value = 333;
        await _store.UpdateProfileAsync(again);

        for (var i = 0; i < 30; i++)
        {
            var restored = Profile("user-" + i);
            await _store.RestoreProfileAsync(restored);
            Assert.Equal(i == 3 ? 333 : i, restored.Get<ObservableInt>(Gold)!.Value);
        }
    }
}

public sealed class LiteDbProfilesStoreTests : ProfilesStoreSuite<LiteDbBackend>;

public sealed class SqliteProfilesStoreTests : ProfilesStoreSuite<SqliteBackend>;

public sealed class MariaDbProfilesStoreTests : ProfilesStoreSuite<MariaDbBackend>;

public sealed class DocumentDbProfilesStoreTests : ProfilesStoreSuite<DocumentDbBackend>;

public sealed class DocumentDbServerProfilesStoreTests : ProfilesStoreSuite<DocumentDbServerBackend>;
