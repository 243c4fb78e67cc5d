using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine.UI;

namespace Corvenet.Examples.BasicProfile;

/// <summary>
/// Edits the display name and the avatar address: its inputs show the loaded values and follow the profile's
/// changes; <see cref="Submit"/> sends both to the master, which checks them. Main thread.
/// </summary>
public class ProfileSettingsView : UIView
{
    /// <summary>The display name as edited.</summary>
    public InputField? displayNameInputField;

    /// <summary>The avatar address as edited.</summary>
    public InputField? avatarUrlInputField;

    /// <summary>The scene's demo loader, found on the first frame.</summary>
    public DemoProfilesBehaviour? profileBehaviour;

    private ProfileFollower? follower;

    private ProfileFollower Follower => follower ??= new ProfileFollower(ProfilesManager_OnPropertyUpdatedEvent);

    /// <inheritdoc />
    protected override void Start()
    {
        profileBehaviour = Host.FindObjectOfType<DemoProfilesBehaviour>();
        if (profileBehaviour is null)
        {
            logger.Error("No " + nameof(DemoProfilesBehaviour) + " found in the scene: the settings cannot be edited");
            return;
        }
        profileBehaviour.OnProfileLoadedEvent.AddListener(OnProfileLoadedEventHandler);
    }

    /// <summary>Follows the loaded profile and fills the inputs from it.</summary>
    public void OnProfileLoadedEventHandler()
    {
        if (profileBehaviour?.Profile is not { } profile)
            return;
        Follower.Follow(profile);
    }

    /// <summary>Shows a changed name or avatar address in its input.</summary>
    public void ProfilesManager_OnPropertyUpdatedEvent(ushort key, IObservableProperty property)
    {
        if (key == ProfilePropertyOpCodes.displayName && displayNameInputField is not null)
            displayNameInputField.Value = property.Serialize();
        else if (key == ProfilePropertyOpCodes.avatarUrl && avatarUrlInputField is not null)
            avatarUrlInputField.Value = property.Serialize();
    }

    /// <summary>Sends the two texts as typed (the master refuses what it does not take) and hides the view.</summary>
    public void Submit()
    {
        if (profileBehaviour is null)
        {
            logger.Error("No " + nameof(DemoProfilesBehaviour) + " to send the profile with");
            return;
        }
        var data = new CvnProperties();
        data.Set("displayName", displayNameInputField?.Value ?? "");
        data.Set("avatarUrl", avatarUrlInputField?.Value ?? "");
        profileBehaviour.UpdateProfile(data);
        Hide();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        follower?.Stop();
        profileBehaviour?.OnProfileLoadedEvent.RemoveListener(OnProfileLoadedEventHandler);
    }
}
