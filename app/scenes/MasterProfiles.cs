using Corvenet.Accounts;
using Corvenet.Core;

namespace Scalo.App;

/// <summary>
/// The profile every player has on the master: the properties a new profile starts with, and the module that keeps
/// profiles through the given store's factory (the embedded profiles.db, or the SQL database the switches name).
/// </summary>
public static class MasterProfiles
{
    /// <summary>The profiles module with the game's properties, storing through <paramref name="database"/>.</summary>
    public static ProfilesModule CreateModule(DatabaseAccessorFactory database)
    {
        var module = new ProfilesModule { databaseAccessorFactory = database };
        // The well-known keys; the achievements service adds its own property when a profile is made.
        module.populators.Add(new ObservableStringPopulator { key = nameof(ProfilePropertyOpCodes.displayName), defaultValue = string.Empty });
        module.populators.Add(new ObservableStringPopulator { key = nameof(ProfilePropertyOpCodes.avatarUrl), defaultValue = string.Empty });
        module.populators.Add(new ObservableIntPopulator { key = nameof(ProfilePropertyOpCodes.bronze) });
        module.populators.Add(new ObservableIntPopulator { key = nameof(ProfilePropertyOpCodes.silver) });
        module.populators.Add(new ObservableIntPopulator { key = nameof(ProfilePropertyOpCodes.gold) });
        module.populators.Add(new ObservableIntPopulator { key = nameof(ProfilePropertyOpCodes.spice) });
        module.populators.Add(new ObservableIntPopulator { key = nameof(ProfilePropertyOpCodes.wood) });
        module.populators.Add(new ObservableListStringPopulator { key = nameof(ProfilePropertyOpCodes.items), defaultValue = [] });
        return module;
    }

    /// <summary>The embedded store's name for the profile demo's profiles.</summary>
    public const string DemoDatabaseName = "demo-profiles";

    /// <summary>The profile demo's module (new profiles get the demo's properties, name, avatar and coins), storing through <paramref name="database"/>.</summary>
    public static ProfilesModule CreateDemoModule(DatabaseAccessorFactory database) =>
        new Corvenet.Examples.BasicProfile.ProfilesModule { databaseAccessorFactory = database };
}
