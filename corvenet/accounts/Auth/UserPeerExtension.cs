using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// The signed-in user attached to a connection. The logged-in users map of the auth module refers to the same
/// object, so a change made through one is seen through the other.
/// </summary>
public class UserPeerExtension : IUserPeerExtension
{
    private IAccountInfoData? _account;

    /// <summary>A user of <paramref name="peer"/> that has joined no room.</summary>
    public UserPeerExtension(IPeer peer) : this(peer, -1)
    {
    }

    /// <summary>A user of <paramref name="peer"/> in the room <paramref name="roomId"/>.</summary>
    public UserPeerExtension(IPeer peer, short roomId)
    {
        Peer = peer;
        JoinedRoomID = roomId;
    }

    /// <summary>The connection the user signed in on.</summary>
    public IPeer? Peer { get; set; }

    public virtual IAccountInfoData Account
    {
        get => _account ?? throw new InvalidOperationException("The user extension has no account yet; the auth module sets it on sign-in.");
        set => _account = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether an account is set.</summary>
    public bool HasAccount => _account != null;

    public int JoinedRoomID { get; set; }

    public virtual string UserId => Account.Id;

    public virtual string Username => Account.Username;

    public virtual AccountInfoPacket CreateAccountInfoPacket() => new(Account);
}
