/*
 * Holds one test record that two encoders turn into bytes and back, so that both can be compared
 * on equal data. Sample builds the filled instance; ToBinaryWriter and FromBinaryReader carry the
 * hand-written encoding, while the Key numbers drive MessagePack. A new field has to be added to
 * both methods at the same place and given its own key, or the two encoders no longer handle the
 * same data.
 */
using Corvenet.Core;
using MessagePack;

namespace Scalo.Bench.Serialization;

/// <summary>
/// A record shaped like the account packet: three strings, three dates, a token, four flags and a small string
/// dictionary. One class serves both encoders: our writer/reader through the packet methods, MessagePack through
/// its attributes.
/// </summary>
[MessagePackObject]
public sealed class AccountRecord : SerializablePacket
{
    /// <summary>
    /// With integer keys MessagePack stores the object as an array, so each number is a position in
    /// it and has to be unique.
    /// </summary>
    [Key(0)] public string Id { get; set; } = "";
    [Key(1)] public string Username { get; set; } = "";
    [Key(2)] public string Email { get; set; } = "";
    [Key(3)] public DateTime LastLogin { get; set; }
    [Key(4)] public DateTime Created { get; set; }
    [Key(5)] public DateTime Updated { get; set; }
    [Key(6)] public string Token { get; set; } = "";
    [Key(7)] public bool IsAdmin { get; set; }
    [Key(8)] public bool IsGuest { get; set; }
    [Key(9)] public bool IsEmailConfirmed { get; set; }
    [Key(10)] public bool IsBanned { get; set; }
    [Key(11)] public Dictionary<string, string>? Properties { get; set; }

    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        writer.Write(Id);
        writer.Write(Username);
        writer.Write(Email);
        writer.Write(LastLogin);
        writer.Write(Created);
        writer.Write(Updated);
        writer.Write(Token);
        writer.Write(IsAdmin);
        writer.Write(IsGuest);
        writer.Write(IsEmailConfirmed);
        writer.Write(IsBanned);
        writer.WriteDictionary(Properties);
    }

    /// <summary>
    /// Reads in exactly the order ToBinaryWriter writes. Neither side passes a name or tag, so
    /// swapping two strings here would fill the wrong properties without an error.
    /// </summary>
    public override void FromBinaryReader(EndianBinaryReader reader)
    {
        Id = reader.ReadString();
        Username = reader.ReadString();
        Email = reader.ReadString();
        LastLogin = reader.ReadDateTime();
        Created = reader.ReadDateTime();
        Updated = reader.ReadDateTime();
        Token = reader.ReadString();
        IsAdmin = reader.ReadBoolean();
        IsGuest = reader.ReadBoolean();
        IsEmailConfirmed = reader.ReadBoolean();
        IsBanned = reader.ReadBoolean();
        Properties = reader.ReadDictionary();
    }

    public static AccountRecord Sample()
    {
        // A fixed instant gives the same dates, and so the same input, on each run.
        var now = new DateTime(2026, 12, 27, 15, 0, 0, DateTimeKind.Utc);
        return new AccountRecord
        {
            Id = "6763a1f0c2e4b5a9d8f7e6c1",
            Username = "SwiftFox_2841",
            Email = "swift.fox@example.org",
            LastLogin = now,
            Created = now.AddDays(-90),
            Updated = now.AddMinutes(-5),
            Token = "q8Zr1mT0u6Yk3Hn5Vb2Xc7Lp9Wd4Fs1Ga0Je8Ki6Ox3Rt5Uy7Iz2Mb4Nc6Vd8QwErTy",
            IsGuest = true,
            IsEmailConfirmed = false,
            Properties = new Dictionary<string, string> { ["country"] = "NL", ["device"] = "Pixel 8", ["skin"] = "lava_runner" },
        };
    }
}
