using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Scalo.Game.Shell.Save;

/// <summary>
/// The one converter of the game's stored records: public fields in declaration order, numbers in the invariant
/// form, members missing from a text keep the record's defaults and unknown members are skipped. Main thread or any.
/// </summary>
public static class JsonRecord
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        // NaN or infinity in a timer must not make the whole save throw.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        // Stored texts stay readable (no \u escapes for Cyrillic or quotes in names).
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    // A serializer writing into a writer takes its escaping from the writer: the same as the options' own.
    internal static readonly JsonWriterOptions WriterOptions = new() { Encoder = Options.Encoder };

    /// <summary>The JSON text of <paramref name="record"/>.</summary>
    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>
    /// Parses <paramref name="text"/> into a new <typeparamref name="T"/>; false with the reason when the text is not
    /// JSON, is not an object, or holds a member of the wrong type.
    /// </summary>
    public static bool TryRead<T>(string text, out T record, out string error) where T : class, new()
    {
        try
        {
            record = JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("the text is null");
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            record = new T();
            error = e.Message;
            return false;
        }
    }
}
