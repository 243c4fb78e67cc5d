/*
 * Checks what operators can see of a room. The first test reads the dashboard info and expects
 * room texts to be HTML-escaped, players to be counted and the password to appear only as a flag.
 * The second runs the master as its own process and searches its output for the password, the
 * token and the permission key.
 */
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

[Collection(StackCollection.Name)]
public class InfoTests
{
    [Fact]
    public void The_dashboard_escapes_room_texts_counts_players_and_never_shows_a_password()
    {
        using var stack = new RoomsStack();
        var server = stack.ConnectRoomServer();
        var options = RoomSide.Options("<b>x</b>&", password: "pw-Never-Shown");
        // Custom options are printed as well, so they need the same escaping as the name.
        options.CustomOptions.Set("-room.note", "<script>");
        var room = server.Register(options);
        var player = stack.SignInGuest();
        Assert.NotNull(server.Validate(room.RoomId, player.GetAccess(room.RoomId, "pw-Never-Shown").Access!.Token).Player);

        var info = stack.On(() => stack.Rooms.Info());
        var list = info.AsString("Rooms Info");

        Assert.Contains("<b>Room Name:</b> &lt;b&gt;x&lt;/b&gt;&amp;, ", list);
        Assert.Contains("&lt;script&gt;", list);
        Assert.DoesNotContain("<script>", list);
        Assert.Contains("<b>Password:</b> True, ", list);
        Assert.StartsWith("<ol class=\"list-group list-group-numbered\"><li class=\"list-group-item\">", list);
        Assert.Equal(("1", "1"), (info.AsString("Total rooms"), info.AsString("Total players in rooms")));
        // Searches the whole info, not just the room list, for the password.
        Assert.DoesNotContain("pw-Never-Shown", info.ToString());
    }

    [Fact]
    public void The_masters_log_holds_neither_the_rooms_password_nor_the_tokens()
    {
        using var folder = new TempFolder("scalo-rooms-master");
        using var master = AccessRoadTests.StartMaster(folder, out var port);
        using (var stack = new RoomsStack(externalMasterPort: port))
        {
            var server = stack.ConnectRoomServer();
            var room = server.Register(RoomSide.Options("Locked", password: "pw-Never-Logged"));
            var player = stack.SignInGuest();
            var token = player.GetAccess(room.RoomId, "pw-Never-Logged").Access!.Token;
            Assert.NotNull(server.Validate(room.RoomId, token).Player);
            // Reusing the token drives the refusal path too, so whatever that path logs is covered
            // by the search.
            Assert.Equal("Failed to confirm the access", server.Validate(room.RoomId, token).Error);
            Assert.All(player.FindGames(), g => Assert.Equal(GameInfoType.Room, g.Type));

            Assert.Equal(0, master.Stop());
            // Proves that output was captured at all; on empty output the absence checks below
            // would pass without meaning.
            Assert.Contains("has been successfully registered", master.Output);
            Assert.DoesNotContain("pw-Never-Logged", master.Output);
            Assert.DoesNotContain(token, master.Output);
            Assert.DoesNotContain(RoomsStack.RoomKey, master.Output);
        }
    }
}
