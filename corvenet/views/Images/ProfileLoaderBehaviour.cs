using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.Engine.UI;

namespace Corvenet.Views;

/// <summary>
/// Holds the client's observable profile for the views: at creation the one the profiles client already has, or a
/// new one with a property from each populator; <see cref="LoadProfile"/> asks the master to fill it in, after which
/// the profiles client keeps it up to date from the master's pushes.
/// </summary>
public class ProfileLoaderBehaviour : BaseClientBehaviour
{
    /// <summary>Each makes one property of a new profile, in order (a second property with a key already there is ignored).</summary>
    public ObservableBasePopulator[] populators = [];

    /// <summary>Raised after a successful load.</summary>
    public UiEvent OnProfileLoadedEvent { get; } = new();

    /// <summary>Raised after a failed load.</summary>
    public UiEvent OnProfileLoadFailedEvent { get; } = new();

    /// <summary>The profile the views show.</summary>
    public ObservableProfile? Profile { get; set; }

    /// <summary>Whether <see cref="Profile"/> is set.</summary>
    public bool HasProfile => Profile is not null;

    protected override void Awake()
    {
        base.Awake();
        var profiles = Cvn.Client.Profiles;
        Profile = profiles.HasProfile ? profiles.Current : CreateProfile();
    }

    /// <summary>A new profile with one property from each populator, in array order.</summary>
    public ObservableProfile CreateProfile()
    {
        var profile = new ObservableProfile();
        foreach (var populator in populators)
            profile.Add(populator.Populate());
        return profile;
    }

    /// <summary>Asks the master for the values of every property <see cref="Profile"/> holds.</summary>
    public virtual void LoadProfile()
    {
        Profile ??= CreateProfile();
        Cvn.Client.Profiles.FillInProfileValues(Profile, (ok, error) =>
        {
            if (IsDestroyed)
                return;
            if (ok)
            {
                Logger.Info("Profile is loaded");
                OnProfileLoaded();
                OnProfileLoadedEvent.Invoke();
            }
            else
            {
                Logger.Error("Could not load user profile. Error: " + error);
                OnProfileLoadFailed();
                OnProfileLoadFailedEvent.Invoke();
            }
        });
    }

    /// <summary>Runs after a successful load, before <see cref="OnProfileLoadedEvent"/>.</summary>
    protected virtual void OnProfileLoaded() { }

    /// <summary>Runs after a failed load, before <see cref="OnProfileLoadFailedEvent"/>.</summary>
    protected virtual void OnProfileLoadFailed() { }
}
