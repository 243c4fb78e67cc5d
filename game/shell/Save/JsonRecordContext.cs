using System.Text.Json.Serialization;

namespace Scalo.Game.Shell.Save;

/// <summary>
/// Writers made at build time for the records saved periodically. A call into the run-time converter sets up its own
/// walking state on every write (a few hundred bytes for the save record, each 15 s); these write straight into the
/// writer and allocate nothing. They write the same text as <see cref="JsonRecord"/>, except that they refuse a
/// non-finite number (the converter names it): <see cref="JsonRecordBuffer"/> hands such a record to the converter.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SaveSystemData))]
internal sealed partial class JsonRecordContext : JsonSerializerContext;
