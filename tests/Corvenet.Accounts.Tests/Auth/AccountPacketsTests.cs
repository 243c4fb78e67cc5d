/*
 * Pins the binary form of AccountInfoPacket and RoomUserAccountInfoPacket, along with their text
 * and JSON forms. Round trips go through ToBytes and SerializablePacket.FromBytes. Some tests
 * compare raw bytes instead, so that a change made to writer and reader alike still shows.
 */
using Corvenet.Core;
using Corvenet.Persistence.LiteDb;

namespace Corvenet.Accounts.Tests.Auth;

public sealed class AccountPacketsTests
{
    /// <summary>
    /// Builds a new instance with the same fixed values on each call, so a test can compare a
    /// packet with a second call's result, or change one instance without touching another.
    /// </summary>
    private static AccountInfoData Account() => new()
    {
        Id = "0b6f1c1e-2f6d-4d7e-9a55-1f0c2b3a4d5e",
        Username = "ann",
        Email = "ann@scalo.test",
        Token = "tok",
        Password = "secret-hash",
        DeviceId = "dev",
        LastLogin = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc),
        Created = new DateTime(2025, 6, 7, 8, 9, 10, DateTimeKind.Utc),
        Updated = new DateTime(2025, 12, 24, 0, 0, 0, DateTimeKind.Utc),
        IsAdmin = true,
        IsGuest = false,
        IsEmailConfirmed = true,
        IsBanned = false,
        ExtraProperties = new Dictionary<string, string> { ["skin"] = "7" },
    };

    [Fact]
    public void An_account_packet_round_trips_every_field_and_keeps_utc_dates()
    {
        var read = SerializablePacket.FromBytes<AccountInfoPacket>(new AccountInfoPacket(Account()).ToBytes());

        Assert.Equal(("0b6f1c1e-2f6d-4d7e-9a55-1f0c2b3a4d5e", "ann", "ann@scalo.test", "tok"), (read.Id, read.Username, read.Email, read.Token));
        Assert.Equal(Account().LastLogin, read.LastLogin);
        // DateTime equality compares ticks and ignores Kind, so the kind needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, read.Created.Kind);
        Assert.Equal(Account().Updated.Ticks, read.Updated.Ticks);
        Assert.Equal((true, false, true, false), (read.IsAdmin, read.IsGuest, read.IsEmailConfirmed, read.IsBanned));
        Assert.Equal("7", read.ExtraProperties.AsString("skin", ""));
    }

    [Fact]
    public void A_bare_guest_writes_empty_strings_and_an_empty_map_of_four_bytes()
    {
        // null! puts real nulls into the string fields, and the packet has to write them as empty
        // strings rather than throw.
        var guest = new AccountInfoData { Id = "g", Username = null!, Email = null!, Token = null! };

        var bytes = new AccountInfoPacket(guest).ToBytes();

        // id "g" (2 + 1 bytes), then user name and e-mail as zero-length strings.
        Assert.Equal(new byte[] { 0, 1, (byte)'g', 0, 0, 0, 0 }, bytes[..7]);
        // ... and the map last: length 4, count 0.
        Assert.Equal(new byte[] { 0, 0, 0, 4, 0, 0, 0, 0 }, bytes[^8..]);
        Assert.Empty(SerializablePacket.FromBytes<AccountInfoPacket>(bytes).ExtraProperties.ToDictionary());
    }

    [Fact]
    public void The_account_packet_is_a_copy_taken_when_made()
    {
        var account = Account();
        var packet = new AccountInfoPacket(account);

        // A plain property and a dictionary entry both change; the second would show through if
        // the packet held on to the account's own dictionary.
        account.Username = "changed";
        account.ExtraProperties["skin"] = "8";

        Assert.Equal("ann", packet.Username);
        Assert.Equal("7", packet.ExtraProperties.AsString("skin", ""));
    }

    [Fact]
    public void The_readable_text_leaves_the_token_out_and_the_json_keeps_it()
    {
        var packet = new AccountInfoPacket(Account());

        // The closing quote makes this look for a value that ends in tok, so the word token alone
        // would not match.
        Assert.DoesNotContain("tok\"", packet.ToString());
        Assert.Contains("\"username\"", packet.ToString());
        Assert.Equal("tok", packet.ToJson().GetField("token")!.StringValue);
        Assert.DoesNotContain("secret-hash", packet.ToJson().ToString());
    }

    [Fact]
    public void A_room_packet_without_a_map_writes_length_zero_and_reads_an_empty_map()
    {
        var packet = new RoomUserAccountInfoPacket { PeerId = -2, Username = "u{0}", UserId = "id", IsGuest = true };

        var bytes = packet.ToBytes();
        // -2 as a big-endian 32-bit integer in two's complement.
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFE }, bytes[..4]);
        // A null map is a bare length of 0, four bytes, where the account packet writes an empty
        // map as length 4 and count 0, eight bytes. Both read back as an empty map.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, bytes[^4..]);

        var read = SerializablePacket.FromBytes<RoomUserAccountInfoPacket>(bytes);
        Assert.Equal((-2, "u{0}", "id", true), (read.PeerId, read.Username, read.UserId, read.IsGuest));
        Assert.Empty(read.ExtraProperties!);
    }

    [Fact]
    public void The_room_packet_text_prints_braces_as_they_are()
    {
        var packet = new RoomUserAccountInfoPacket
        {
            PeerId = 5, Username = "{x}", UserId = "id",
            ExtraProperties = new Dictionary<string, string> { ["k"] = "{v}" },
        };

        // The name and the value contain braces, which would be taken for placeholders if they
        // ended up inside a format string.
        Assert.Equal("[Peer account info: Peer ID: 5, UserId: id, Username: {x}, Properties: k:{v}]", packet.ToString());
    }
}
