using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>The signed-in user of one connection, reached with the peer's GetExtension of this type.</summary>
public interface IUserPeerExtension : IPeerExtension
{
    /// <summary>The account's id.</summary>
    string UserId { get; }

    /// <summary>The account's user name.</summary>
    string Username { get; }

    /// <summary>The signed-in account record.</summary>
    IAccountInfoData Account { get; set; }

    /// <summary>The room the user joined, -1 for none; written by the rooms code.</summary>
    int JoinedRoomID { set; }

    /// <summary>A copy of the account as a packet, taken now.</summary>
    AccountInfoPacket CreateAccountInfoPacket();
}
