namespace Corvenet.Rooms.Tests;

/// <summary>An operator who changed the connection password, as the README tells them to.</summary>
[Collection(StackCollection.Name)]
public class ChangedPasswordTests
{
    private const string Password = "operator-changed-it";

    [Fact]
    public void A_spawner_given_the_password_by_switch_hands_it_to_its_rooms_and_never_shows_it()
    {
        using var live = new LiveRooms(connectionPassword: Password);
        var spawner = live.AddSpawner(extraArgs: ["-cvnConnectionPassword", Password]);

        live.ServesARealPlayer(spawner);

        Assert.DoesNotContain(spawner.Process.Lines, l => l.Contains(Password, StringComparison.Ordinal));
    }
}
