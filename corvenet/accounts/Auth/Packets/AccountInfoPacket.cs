/*
 * Carries a signed-in account from the auth code to its owner. The copying constructor takes a
 * snapshot of the account record, ToBinaryWriter sends it, and on the other side an empty packet
 * is filled by FromBinaryReader, which must mirror the writer field by field. Separately, ToJson
 * and ToString both go through BuildJson, a one-way text form that differs between them only in
 * the session token.
 */
using System.Globalization;
using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// The account as its owner sees it after a sign-in: id, name, e-mail, the three times, the session token, the
/// four flags and the extra properties. Never carries the password or the device.
/// </summary>
public class AccountInfoPacket : SerializablePacket
{
    /// <summary>All fields unset; the reader fills them.</summary>
    public AccountInfoPacket()
    {
    }

    /// <summary>A copy of the account as it is now; missing texts become empty.</summary>
    public AccountInfoPacket(IAccountInfoData account)
    {
        ArgumentNullException.ThrowIfNull(account);
        Id = account.Id ?? string.Empty;
        Username = account.Username ?? string.Empty;
        Email = account.Email ?? string.Empty;
        LastLogin = account.LastLogin;
        Created = account.Created;
        Updated = account.Updated;
        Token = account.Token ?? string.Empty;
        IsAdmin = account.IsAdmin;
        IsGuest = account.IsGuest;
        IsEmailConfirmed = account.IsEmailConfirmed;
        IsBanned = account.IsBanned;
        // The map is copied because the record's own map is changed in place; without the copy,
        // later edits to the account could show up in a packet already made.
        ExtraProperties = account.ExtraProperties != null
            ? new CvnProperties(new Dictionary<string, string>(account.ExtraProperties))
            : new CvnProperties();
    }

    public string Id { get; set; } = null!;
    public string Username { get; set; } = null!;
    public string Email { get; set; } = null!;
    public DateTime LastLogin { get; set; }
    public DateTime Created { get; set; }
    public DateTime Updated { get; set; }
    public string Token { get; set; } = null!;
    public bool IsAdmin { get; set; }
    public bool IsGuest { get; set; }
    public bool IsEmailConfirmed { get; set; }
    public bool IsBanned { get; set; }
    public CvnProperties ExtraProperties { get; set; } = null!;

    public override void ToBinaryWriter(EndianBinaryWriter writer)
    {
        // The order here is the wire format, since no field is written with a name. Swapping
        // Username and Email on one side only would still read without an error and give each the
        // other's text, so change both methods together, on both ends.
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
        writer.WriteDictionary(ExtraProperties?.ToDictionary());
    }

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
        ExtraProperties = new CvnProperties(reader.ReadDictionary());
    }

    /// <summary>
    /// Includes the live session token, so the result is as sensitive as the token itself; use
    /// ToString for text meant to be printed.
    /// </summary>
    public override CvnJson ToJson() => BuildJson(includeToken: true);

    /// <summary>The JSON form printed with indentation, without the token.</summary>
    public override string ToString() => BuildJson(includeToken: false).Print(true);

    private CvnJson BuildJson(bool includeToken)
    {
        var json = CvnJson.EmptyObject;
        json.AddField("id", Exact(Id));
        json.AddField("username", Exact(Username));
        json.AddField("email", Exact(Email));
        // The times follow the current culture and lose fractions of a second: the fourth of March
        // prints month first under en-US but day first under de-DE. Only the binary form suits
        // reading a time back.
        json.AddField("lastLogin", Exact(LastLogin.ToString("G", CultureInfo.CurrentCulture)));
        json.AddField("created", Exact(Created.ToString("G", CultureInfo.CurrentCulture)));
        json.AddField("updated", Exact(Updated.ToString("G", CultureInfo.CurrentCulture)));
        if (includeToken)
            json.AddField("token", Exact(Token));
        json.AddField("isAdmin", IsAdmin);
        json.AddField("isGuest", IsGuest);
        json.AddField("isEmailConfirmed", IsEmailConfirmed);
        json.AddField("isBanned", IsBanned);
        var extra = CvnJson.EmptyObject;
        // Unset properties still yield an empty extraProperties object, so the field is present
        // either way.
        if (ExtraProperties != null)
        {
            foreach (var pair in ExtraProperties.ToDictionary())
                extra.AddField(pair.Key, Exact(pair.Value));
        }
        json.AddField("extraProperties", extra);
        return json;
    }

    // CvnJson.Create(string) strips one pair of surrounding quotes; account texts are printed as they are.
    private static CvnJson Exact(string? text)
    {
        var node = CvnJson.Create(CvnJson.ValueType.String);
        // On a packet not yet filled the texts are null, and they print as empty strings here.
        node.StringValue = text ?? string.Empty;
        return node;
    }
}
