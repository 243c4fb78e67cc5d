using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A room server's record of an admitted player; kept in the room's memory, never sent.</summary>
public class RoomPlayer
{
    /// <summary>
    /// Sets the fields and makes an empty profile for the user. A missing user id, user name or property bag is
    /// refused, checked in that order.
    /// </summary>
    public RoomPlayer(int masterPeerId, int roomPeerId, string userId, string username, CvnProperties customOptions)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(username);
        ArgumentNullException.ThrowIfNull(customOptions);
        MasterPeerId = masterPeerId;
        RoomPeerId = roomPeerId;
        UserId = userId;
        Username = username;
        ExtraProperties = customOptions;
        Profile = new ObservableServerProfile(userId);
    }

    /// <summary>The player's peer id on the master.</summary>
    public int MasterPeerId { get; set; }

    /// <summary>The player's connection id inside the room.</summary>
    public int RoomPeerId { get; set; }

    /// <summary>User name.</summary>
    public string Username { get; set; }

    /// <summary>Account id.</summary>
    public string UserId { get; set; }

    /// <summary>The account's extra properties.</summary>
    public CvnProperties ExtraProperties { get; set; }

    /// <summary>The user's profile.</summary>
    public ObservableServerProfile Profile { get; set; }

    /// <summary>The player as JSON text, for log lines.</summary>
    public override string ToString()
    {
        var json = CvnJson.EmptyObject;
        json.AddField("username", Username);
        json.AddField("room_peer_id", RoomPeerId);
        json.AddField("master_peer_id", MasterPeerId);
        json.AddField("profile", Profile.ToJson());
        json.AddField("extra_properties", new CvnJson(ExtraProperties.ToDictionary()));
        return json.ToString();
    }
}
