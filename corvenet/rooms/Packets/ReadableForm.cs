using System.Text;

namespace Corvenet.Rooms;

/// <summary>
/// Builds the "key:value;key:value" text of a record for log lines, in the order the entries are added (a property
/// bag has no order of its own). Secrets are never added: callers put in a flag for a password, never the value.
/// </summary>
internal sealed class ReadableForm
{
    private readonly StringBuilder text;
    private bool any;

    public ReadableForm(string prefix = "")
    {
        text = new StringBuilder(prefix);
        any = false;
    }

    public ReadableForm Add(string key, string value)
    {
        if (any)
            text.Append(';');
        any = true;
        text.Append(key).Append(':').Append(value);
        return this;
    }

    public ReadableForm Add(string key, int value) => Add(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public ReadableForm Add(string key, bool value) => Add(key, value ? "True" : "False");

    public ReadableForm AddAll(Corvenet.Core.CvnProperties? properties)
    {
        if (properties == null)
            return this;
        foreach (var pair in properties)
            Add(pair.Key, pair.Value);
        return this;
    }

    public string Finish(string suffix = "") => text.Append(suffix).ToString();
}
