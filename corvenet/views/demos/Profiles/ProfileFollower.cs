using Corvenet.Accounts;

namespace Corvenet.Examples.BasicProfile;

/// <summary>
/// A view's hold on the profile it shows: its change handler on that one profile, moved over when a reload brings
/// another (or the same again: subscribing twice would run the handler twice for every change), and taken off when
/// the view goes.
/// </summary>
internal sealed class ProfileFollower
{
    private readonly ProfilePropertyUpdateDelegate onChange;
    private ObservableProfile? followed;

    public ProfileFollower(ProfilePropertyUpdateDelegate onChange) => this.onChange = onChange;

    /// <summary>Follows <paramref name="profile"/> instead of the one before, and shows each of its values once now.</summary>
    public void Follow(ObservableProfile profile)
    {
        Stop();
        profile.OnPropertyUpdatedEvent += onChange;
        followed = profile;
        foreach (var property in profile)
            onChange(property.Key, property);
    }

    /// <summary>Follows nothing.</summary>
    public void Stop()
    {
        if (followed is not null)
            followed.OnPropertyUpdatedEvent -= onChange;
        followed = null;
    }
}
