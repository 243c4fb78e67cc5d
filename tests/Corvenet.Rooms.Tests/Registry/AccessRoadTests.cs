/*
 * Follows one access from the games list to the token, its confirmation by the room and the
 * refusal of its second use, with the master either inside the stack or as a separate process.
 */
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class AccessRoadTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listed_room_gives_a_one_time_token_that_the_room_confirms_once(bool executableMaster)
    {
        using var folder = new TempFolder("scalo-rooms-master");
        var port = 0;
        // Disposal runs in reverse order: the stack disconnects first, then the master process
        // goes, and its folder last.
        using var master = executableMaster ? StartMaster(folder, out port) : null;
        using var stack = executableMaster ? new RoomsStack(externalMasterPort: port) : new RoomsStack();
        var server = stack.ConnectRoomServer();
        var room = server.Register(RoomSide.Options(accessTimeout: 2f));
        var player = stack.SignInGuest();

        var listed = player.Game(room.RoomId);
        Assert.NotNull(listed);
        Assert.Equal(("127.0.0.1:1500", 3, 0, "Park"), (listed.Address, listed.RoomVersion, listed.OnlinePlayers, listed.Name));

        var (access, error) = player.GetAccess(room.RoomId);
        Assert.Null(error);
        Assert.Equal(36, access!.Token.Length);
        // Format "D" is 32 hex digits with 4 hyphens, hence the length of 36.
        Assert.True(Guid.TryParseExact(access.Token, "D", out _));

        var (who, refused) = server.Validate(room.RoomId, access.Token);
        Assert.Null(refused);
        Assert.Equal(player.Username, who!.Username);
        // The peer id confirmed for the token must be the one the provider saw when the access was
        // requested.
        Assert.Equal(server.Checks.Single().PeerId, who.PeerId);

        var after = player.Game(room.RoomId)!;
        Assert.Equal(1, after.OnlinePlayers);
        Assert.Equal([player.Username], after.OnlinePlayersList);

        // The first validation used the token up, so the same call now yields no player.
        Assert.Equal((null, "Failed to confirm the access"), server.Validate(room.RoomId, access.Token));

        if (master != null)
        {
            Assert.Equal(0, master.Stop());
            // The token is a secret of the player's: the master never wrote it down.
            Assert.DoesNotContain(access.Token, master.Output);
        }
    }

    /// <summary>
    /// Blocks until the master listens, for up to 60 seconds; the caller owns and disposes the
    /// process. The permission key goes in through the environment and must equal the one room
    /// servers present.
    /// </summary>
    internal static ScaloProcess StartMaster(TempFolder folder, out int port)
    {
        port = LoopbackPort.Free();
        var master = ScaloProcess.StartMaster(folder.Path, port, folder.File("data"),
            environment: new Dictionary<string, string> { ["cvnPermissionKey"] = RoomsStack.RoomKey });
        master.WaitListeningAsync(port, TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        return master;
    }
}
