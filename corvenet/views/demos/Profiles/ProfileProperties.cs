using Corvenet.Accounts;

namespace Corvenet.Examples.BasicProfile;

/// <summary>The properties the profile demo's client and server both put in a profile, so each knows every key the other sends.</summary>
public static class ProfileProperties
{
    /// <summary>
    /// Adds, in order, the display name and avatar address (empty texts), bronze, silver and gold (0) and the owned
    /// items (empty); a key the profile already holds keeps its property.
    /// </summary>
    public static void Fill(ObservableProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        profile.Add(new ObservableString(ProfilePropertyOpCodes.displayName, string.Empty));
        profile.Add(new ObservableString(ProfilePropertyOpCodes.avatarUrl, string.Empty));
        profile.Add(new ObservableInt(ProfilePropertyOpCodes.bronze));
        profile.Add(new ObservableInt(ProfilePropertyOpCodes.silver));
        profile.Add(new ObservableInt(ProfilePropertyOpCodes.gold));
        profile.Add(new ObservableDictStringInt(ProfilePropertyOpCodes.items));
    }
}
