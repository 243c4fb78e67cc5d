using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// The loaded profile of a signed-in connection. Its presence on a client's peer means the profile is restored
/// and ready.
/// </summary>
public class ProfilePeerExtension : IPeerExtension
{
    /// <summary>Attaches <paramref name="profile"/> to <paramref name="peer"/>.</summary>
    public ProfilePeerExtension(ObservableServerProfile profile, IPeer peer)
    {
        ArgumentNullException.ThrowIfNull(profile);
        UserId = profile.UserId;
        Profile = profile;
        Peer = peer;
    }

    /// <summary>The owner's account id, copied from the profile when the extension was made.</summary>
    public string UserId { get; set; }

    /// <summary>The loaded profile.</summary>
    public ObservableServerProfile Profile { get; set; }

    /// <inheritdoc />
    public IPeer? Peer { get; set; }
}
