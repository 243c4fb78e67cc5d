using System.Text.Json;

namespace Scalo.Engine;

/// <summary>
/// The platform's remote configuration, local to this machine: the values come from the file given with the switch
/// -zendriRemoteConfig (a JSON object of key to integer); without it there are none. Activation and
/// fetch-and-activate complete on a worker thread after a short delay, as a network service would. One per host.
/// </summary>
public sealed class RemoteConfigStore
{
    /// <summary>How long activation and fetch-and-activate take.</summary>
    public static readonly TimeSpan CompletionDelay = TimeSpan.FromMilliseconds(20);

    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);

    private RemoteConfigStore(EngineHost host)
    {
        string? path = host.Options.RemoteConfigPath;
        if (path is null)
            return;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"Remote configuration '{path}' must be a JSON object of key to integer.");
        foreach (var p in doc.RootElement.EnumerateObject())
            values[p.Name] = p.Value.Clone();
    }

    /// <summary>The default instance of <paramref name="host"/>; reads its file on first use.</summary>
    public static RemoteConfigStore DefaultInstance(EngineHost host) =>
        HostLocal<RemoteConfigStore>.GetOrCreate(host, static h => new RemoteConfigStore(h));

    /// <summary>Makes values fetched in an earlier run current; completes on a worker thread.</summary>
    public Task<bool> ActivateAsync() => CompleteLater(false);

    /// <summary>Fetches and activates values; completes on a worker thread.</summary>
    public Task<bool> FetchAndActivateAsync() => CompleteLater(values.Count > 0);

    private static async Task<bool> CompleteLater(bool result)
    {
        await Task.Delay(CompletionDelay).ConfigureAwait(false);
        return result;
    }

    /// <summary>The value of <paramref name="key"/> as a 64-bit integer.</summary>
    /// <exception cref="KeyNotFoundException">The key has no value.</exception>
    /// <exception cref="FormatException">The value is not an integer.</exception>
    public long GetLong(string key)
    {
        if (!values.TryGetValue(key, out var v))
            throw new KeyNotFoundException($"Remote configuration has no value '{key}'.");
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
            return n;
        if (v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out n))
            return n;
        throw new FormatException($"Remote configuration value '{key}' is not an integer.");
    }
}
