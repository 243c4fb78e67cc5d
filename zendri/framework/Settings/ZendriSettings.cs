using System.Text.Json;
using System.Text.Json.Serialization;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Settings;

/// <summary>
/// Reads the settings asset once per host, on first use: the resource "ProjectSettings" (JSON), else the
/// defaults. A resource that does not parse also gives the defaults, with one error line. Loading sets the
/// start-up gate (<see cref="AwakeStatic.enabled"/>) from <c>static_awake_initialization</c>.
/// </summary>
public static class ZendriSettings
{
    /// <summary>The resource the asset ships as.</summary>
    public const string ResourcePath = "ProjectSettings";

    private sealed class Slot
    {
        public readonly object Gate = new();
        public ZendriSettingsData? Container;
        public Task<ZendriSettingsData?>? Reading;
    }

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        WriteIndented = true,
    };

    /// <summary>The loaded asset (loads on first use).</summary>
    public static ZendriSettingsData settings => Init(ZendriHost.Current);

    /// <summary>The same as <see cref="settings"/>.</summary>
    public static ZendriSettingsData container => settings;

    /// <summary>The asset when the flow has a host, else null (for code that must not fail, like log channels).</summary>
    internal static ZendriSettingsData? TryGet() => EngineHost.Current is { } h ? Init(h) : null;

    internal static ZendriSettingsData Init(EngineHost host)
    {
        var slot = HostLocal<Slot>.GetOrCreate(host, static _ => new Slot());
        var loaded = Volatile.Read(ref slot.Container);
        if (loaded is not null)
            return loaded;
        lock (slot.Gate)
        {
            if (slot.Container is null)
            {
                var data = (slot.Reading is { } reading ? reading.GetAwaiter().GetResult() : Load(host)) ?? Utils.CreateSettingsAsset<ZendriSettingsData>(ResourcePath, askCreateAsset: true) ?? new ZendriSettingsData();
                Volatile.Write(ref slot.Container, data);
                ZendriHost.State<AwakeStatic.GateState>(host).Enabled = data.static_awake_initialization;
            }
            return slot.Container;
        }
    }

    /// <summary>
    /// Starts reading the asset on a worker thread, for a first use that comes later on the main thread: the
    /// first parse of the asset's JSON takes about 0.1 s on a loaded machine (the serializer builds its view of
    /// the settings' types), which the client spends while its window opens instead of after.
    /// </summary>
    public static void BeginLoad(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var slot = HostLocal<Slot>.GetOrCreate(host, static _ => new Slot());
        lock (slot.Gate)
        {
            if (slot.Container is null && slot.Reading is null)
                slot.Reading = Task.Run(() => Load(host));
        }
    }

    private static ZendriSettingsData? Load(EngineHost host)
    {
        string? text;
        try
        {
            text = host.Resources.LoadText(ResourcePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"Zendri settings: cannot read the resource {ResourcePath} ({e.Message}); using the defaults.");
            return null;
        }
        if (text is null)
            return null;
        return Parse(text, host.Log);
    }

    /// <summary>Reads an asset from its JSON text; null (with one error line) when it does not parse.</summary>
    public static ZendriSettingsData? Parse(string text, EngineLog? log = null)
    {
        try
        {
            return (JsonSerializer.Deserialize<ZendriSettingsData>(text, Json) ?? new ZendriSettingsData()).FillNulls();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            var message = $"Zendri settings: the resource {ResourcePath} does not parse ({e.Message}); using the defaults.";
            if (log is not null) log.Error(message);
            else FrameworkLog.Write(LogKind.Error, message);
            return null;
        }
    }
}
