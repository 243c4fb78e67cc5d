namespace Corvenet.Core;

/// <summary>One configured option: a key and its value, as components list them in scene data.</summary>
[Serializable]
public sealed class SerializedKeyValuePair
{
    /// <summary>The option's key.</summary>
    public string key = string.Empty;

    /// <summary>The option's value.</summary>
    public string value = string.Empty;

    /// <summary>An empty pair (for scene data).</summary>
    public SerializedKeyValuePair()
    {
    }

    /// <summary>A pair of the given key and value.</summary>
    public SerializedKeyValuePair(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}
