using System.Collections.Concurrent;
using System.Diagnostics;
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>A guesser at a room's password: one connection as fast as the master answers, then fresh connections from the same address.</summary>
[Collection(StackCollection.Name)]
public class PasswordGuessTests
{
    private const string Password = "right-one";

    // The master's longest hold, kept short so that the real player's wait stays short; the first hold is 1 s.
    private const int LongestHoldSeconds = 2;

    [Fact]
    public void A_thousand_wrong_passwords_get_a_handful_checked_and_the_player_with_the_right_one_still_gets_in()
    {
        using var live = new LiveRooms(masterEnvironment: new Dictionary<string, string> { ["cvnGuessLongestDelay"] = LongestHoldSeconds.ToString() });
        var spawner = live.AddSpawner(environment: new Dictionary<string, string> { ["cvnRoomFirstPlayerTimeout"] = "0" });
        var owner = live.Stack.SignInGuest();
        var (controller, seen, error) = live.RequestRoom(owner, ("-cvnRoomPassword", Password));
        Assert.True(controller != null, error);
        live.Stack.Until(() => seen.Contains(SpawnStatus.Finalized), "the room did not finalize:\n" + spawner.Process.Output);
        var roomId = live.RoomIdOf(owner, controller);

        // A thousand guesses sent back to back on one connection, as a guesser's loop sends them.
        var clock = Stopwatch.StartNew();
        var guesser = live.Stack.SignInGuest();
        var answers = Guess(live, roomId, [guesser], 1000);
        var checkedOnOne = answers.Count(a => a == "Invalid password");
        var heldOff = answers.Where(a => a != "Invalid password").ToList();
        // Three free wrong guesses, then each one holds the connection off for at least a second.
        Assert.InRange(checkedOnOne, 4, 4 + (int)Math.Ceiling(clock.Elapsed.TotalSeconds));
        Assert.All(heldOff, a => Assert.Matches("^Too many wrong passwords: try again in [12] s$", a));

        // Fresh connections from the same address, three guesses each: the address's hold covers every one of them.
        // Signed in a few at a time: the master admits a connection through a key exchange, slow on a busy machine.
        var fresh = Enumerable.Range(0, 12).AsParallel().WithDegreeOfParallelism(3).Select(_ => live.Stack.SignInGuest()).ToList();
        answers = Guess(live, roomId, fresh, 3);
        var checkedInAll = checkedOnOne + answers.Count(a => a == "Invalid password");
        // The address has ten free wrong guesses, then each one holds it off for at least a second.
        Assert.InRange(checkedInAll, 11, 11 + (int)Math.Ceiling(clock.Elapsed.TotalSeconds));
        Assert.Contains(live.Master.Lines, l => l.Contains("wrong room passwords from 127.0.0.1: its guesses are held off", StringComparison.Ordinal));

        // A player who knows the password, from the same address, waits as told and gets in.
        var player = live.Stack.SignInGuest();
        RoomAccessPacket? access = null;
        for (var attempt = 0; access == null; attempt++)
        {
            var (given, refused) = player.GetAccess(roomId, Password);
            access = given;
            if (access != null)
                break;
            Assert.True(attempt < 5, refused);
            Assert.StartsWith(RoomsModule.TooManyWrongPasswords, refused);
            Thread.Sleep(TimeSpan.FromSeconds(int.Parse(refused!.Split(' ')[^2])));
        }
        LiveRooms.JoinAndLeave(access, spawner);
        live.Stack.Until(() => seen.Contains(SpawnStatus.Killed), "the room did not end when its player left");
        live.ServesARealPlayer(spawner);
    }

    // Every connection sends its guesses at once; the answers' texts, once all have come.
    private static List<string> Guess(LiveRooms live, int roomId, IReadOnlyList<Player> guessers, int each)
    {
        var answers = new ConcurrentQueue<string>();
        live.Stack.On(() =>
        {
            foreach (var guesser in guessers)
                for (var i = 0; i < each; i++)
                    guesser.Rooms.GetAccess(roomId, "guess-" + i, new CvnProperties(), (access, error) => answers.Enqueue(access != null ? "admitted" : error ?? ""), guesser.Socket);
        });
        live.Stack.Until(() => answers.Count == guessers.Count * each, "not every guess was answered: " + answers.Count);
        return [.. answers];
    }
}
