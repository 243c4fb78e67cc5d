using System.Globalization;
using Corvenet.Accounts;
using Corvenet.Core;
using MongoDB.Driver;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>
/// Profiles in the text form: one <see cref="ProfileInfoDocument"/> per user in "profiles", a field per property
/// whose value is a text, a number or a flag, named by the property's key text and holding the value as text
/// (numbers in invariant culture, flags "True"/"False"). Other properties (lists, maps) are left out, with the
/// console warning "Omitting object: {key} in dictionary conversion", and keep their values on a restore.
/// </summary>
public sealed class ProfilesDocumentDatabaseAccessor(IMongoClient client, string databaseName)
    : ProfileDocuments<ProfileInfoDocument>(client, databaseName)
{
    /// <summary>
    /// Gives each property with a stored field that field's value. A text property takes the text with one outer
    /// double quote dropped on each side; a number or a flag property reads the text back as a value (a text
    /// field stores no kind). A value its property cannot read is written to the console and skipped; the other
    /// fields are still applied.
    /// </summary>
    protected override void Apply(ProfileInfoDocument document, ObservableServerProfile profile)
    {
        lock (profile.SyncRoot)
        {
            foreach (var property in profile.Properties.Values)
            {
                var keyText = StringExtensions.FromHash(property.Key);
                if (!document.Document.TryGetValue(keyText, out var text))
                    continue;
                try
                {
                    property.FromJson(ValueNode(property, text));
                }
                catch (Exception error)
                {
                    ApplicationConsole.LogError("The stored value of " + keyText + " in the profile of " + profile.UserId
                                                + " could not be read; the property keeps its value: " + error.Message);
                }
            }
        }
    }

    /// <summary>The profile's values as the text map: one entry per property whose JSON form is a scalar.</summary>
    public static Dictionary<string, string> ToDocument(ObservableProfile profile) =>
        profile.ToJson().ToDictionary() ?? new Dictionary<string, string>(StringComparer.Ordinal);

    protected override ProfileInfoDocument Snapshot(ObservableServerProfile profile) =>
        new() { UserId = profile.UserId, Document = ToDocument(profile) };

    /// <summary>
    /// The JSON node a stored text stands for: a number or a flag when the property holds one (so that it reads a
    /// value, not the text's zero), else a text node with one outer quote dropped on each side.
    /// </summary>
    private static CvnJson ValueNode(IObservableProperty property, string text)
    {
        switch (property.ToJson().Type)
        {
            case CvnJson.ValueType.Number:
                if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
                    return CvnJson.Create(whole);
                // The parser makes the number node; it reads containers only, hence the array around it.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number)
                    && new CvnJson("[" + number.ToString("R", CultureInfo.InvariantCulture) + "]") is { Count: 1 } wrapped
                    && wrapped[0] is { Type: CvnJson.ValueType.Number } parsed)
                    return parsed;
                throw new FormatException("'" + text + "' is not a number");
            case CvnJson.ValueType.Bool:
                return bool.TryParse(text, out var flag) ? CvnJson.Create(flag) : throw new FormatException("'" + text + "' is not True or False");
            default:
                return CvnJson.Create(text);
        }
    }
}
