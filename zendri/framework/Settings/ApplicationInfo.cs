using System.Text.Json;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Settings;

/// <summary>
/// The store's description of the application, read once from "AppStoreInfo.json" in the cache folder when
/// present, else from the built-in resource of the platform ("AndroidAppStoreInfo", "iOSAppStoreInfo").
/// </summary>
public sealed class ApplicationInfo
{
    /// <summary>The application's artwork.</summary>
    public string artworkUrl100 = "";
    /// <summary>Screenshots.</summary>
    public List<string> ipadScreenshotUrls = new();
    /// <summary>Store name.</summary>
    public string trackName = "";
    /// <summary>Store description.</summary>
    public string description = "";
    /// <summary>The store's id of the application.</summary>
    public string trackId = "";
    /// <summary>The store's id of the maker.</summary>
    public string artistId = "";
    /// <summary>Published version.</summary>
    public string version = "";
    /// <summary>The application identifier the record belongs to.</summary>
    public string bundleId = "";

    /// <summary>The file in the cache folder read before the built-in resources.</summary>
    public const string CacheFileName = "AppStoreInfo.json";

    private sealed class Slot
    {
        public ApplicationInfo? Current;
    }

    /// <summary>The record in use, or null.</summary>
    public static ApplicationInfo? current
    {
        get => ZendriHost.State<Slot>(ZendriHost.Current).Current;
        set => ZendriHost.State<Slot>(ZendriHost.Current).Current = value;
    }

    /// <summary>The record: kept, else from the cache file, else built in for the running platform.</summary>
    public static ApplicationInfo? GetCurrent()
    {
        if (current is { } kept)
            return kept;
        var host = ZendriHost.Current;
        try
        {
            var file = System.IO.Path.Combine(host.Application.CachePath, CacheFileName);
            if (File.Exists(file) && Read(File.ReadAllText(file)) is { } fromCache)
                return current = fromCache;
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Read AppStore Info from Cache");
        }
        return current = GetCurrentFromBuiltIn(StorePlatforms.Of(host.Application.Platform));
    }

    /// <summary>The built-in record of Android or iPhone (none for other platforms or a missing resource).</summary>
    public static ApplicationInfo? GetCurrentFromBuiltIn(StorePlatform platform)
    {
        string? name = platform switch
        {
            StorePlatform.Android => "AndroidAppStoreInfo",
            StorePlatform.IPhone => "iOSAppStoreInfo",
            _ => null,
        };
        if (name is null)
            return null;
        try
        {
            var text = ZendriHost.Current.Resources.LoadText(name);
            if (string.IsNullOrEmpty(text))
                return null;
            var read = Read(text);
            if (read is not null)
                current = read;
            return read;
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Read AppStore Info from Resources");
            return null;
        }
    }

    private static ApplicationInfo? Read(string json) => JsonSerializer.Deserialize<ApplicationInfo>(json, ZendriSettings.Json);
}
