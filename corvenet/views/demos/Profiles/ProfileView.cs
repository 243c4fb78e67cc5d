using Corvenet.Accounts;
using Corvenet.Views;

namespace Corvenet.Examples.BasicProfile;

/// <summary>
/// The player's display name, avatar and the three currencies, from the profile of the scene's loader: filled at
/// each load that follows the view's first frame and kept current by the profile's changes. Main thread.
/// </summary>
public class ProfileView : UIView
{
    /// <summary>Shows the avatar picture.</summary>
    public ImageLoaderUI? avatar;

    /// <summary>Its caption shows the display name.</summary>
    public UIProperty? displayNameUIProperty;

    /// <summary>Their values show the currencies; their captions stay as the scene set them.</summary>
    public UIProperty? bronzeUIProperty, silverUIProperty, goldUIProperty;

    /// <summary>The scene's loader, found on the first frame.</summary>
    public ProfileLoaderBehaviour? profileLoader;

    private ProfileFollower? follower;

    private ProfileFollower Follower => follower ??= new ProfileFollower(Profile_OnPropertyUpdatedEvent);

    /// <inheritdoc />
    protected override void Start()
    {
        profileLoader = Host.FindObjectOfType<ProfileLoaderBehaviour>();
        if (profileLoader is null)
        {
            logger.Error("No " + nameof(ProfileLoaderBehaviour) + " found in the scene: the profile cannot be shown");
            return;
        }
        profileLoader.OnProfileLoadedEvent.AddListener(OnProfileLoadedEventHandler);
    }

    /// <summary>Follows the loader's profile and shows each of its values.</summary>
    public void OnProfileLoadedEventHandler()
    {
        if (profileLoader?.Profile is not { } profile)
            return;
        Follower.Follow(profile);
    }

    /// <summary>Shows the changed property when it is one of the view's.</summary>
    public void Profile_OnPropertyUpdatedEvent(ushort key, IObservableProperty property)
    {
        if (key == ProfilePropertyOpCodes.displayName)
        {
            if (displayNameUIProperty is not null)
                displayNameUIProperty.Lable = (property as ObservableString)?.Value ?? property.Serialize();
        }
        else if (key == ProfilePropertyOpCodes.avatarUrl)
            avatar?.Load(property.Serialize());
        else if (Widget(key, bronzeUIProperty, silverUIProperty, goldUIProperty) is { } widget && property is ObservableInt coins)
            widget.SetValue(coins.Value);
    }

    /// <summary>The widget of a currency key, or null for another key.</summary>
    internal static UIProperty? Widget(ushort key, UIProperty? bronze, UIProperty? silver, UIProperty? gold) =>
        key == ProfilePropertyOpCodes.bronze ? bronze : key == ProfilePropertyOpCodes.silver ? silver : key == ProfilePropertyOpCodes.gold ? gold : null;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        follower?.Stop();
        profileLoader?.OnProfileLoadedEvent.RemoveListener(OnProfileLoadedEventHandler);
    }
}
