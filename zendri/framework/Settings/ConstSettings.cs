using System.Globalization;
using System.Text;
using Scalo.Engine;
using Zendri.Framework.Diagnostics;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Settings;

/// <summary>
/// Constants derived from the platform: the version number, the store alias, store and referral links.
/// </summary>
/// <remarks>
/// The version number joins the version's digits ("2.10.4" gives 2104): it names the content's version folder
/// and is neither ordered nor unique ("2.1.0" and "21.0" give the same), so no versions are compared by it.
/// </remarks>
public static class ConstSettings
{
    /// <summary>The host of the iPhone store's web pages.</summary>
    public static string IPhoneStoreHost { get; set; } = "https://apps.apple.com";

    /// <summary>The running platform's store.</summary>
    public static StorePlatform CurrentPlatform => StorePlatforms.Of(ZendriHost.Current.Application.Platform);

    /// <summary>The application version's digits joined (1 when there are none).</summary>
    public static uint GetVersionNumber() => GetVersionNumber(ZendriHost.Current.Application.Version);

    /// <summary>All decimal digits of <paramref name="version_str"/> joined and read as a number; 1 for none or too many.</summary>
    public static uint GetVersionNumber(string? version_str)
    {
        if (string.IsNullOrEmpty(version_str))
            return 1;
        var digits = new StringBuilder(version_str.Length);
        foreach (var c in version_str)
            if (c is >= '0' and <= '9')
                digits.Append(c);
        return uint.TryParse(digits.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 1;
    }

    /// <summary>The running platform's store alias.</summary>
    public static string GetApplicationAlias() => GetApplicationAlias(CurrentPlatform);

    /// <summary>The identifier, except on iPhone: the store's track id when the store record matches the identifier, else empty.</summary>
    public static string GetApplicationAlias(StorePlatform platform)
    {
        var id = ZendriHost.Current.Application.Identifier;
        if (platform != StorePlatform.IPhone)
            return id;
        var info = ApplicationInfo.GetCurrent();
        if (info is null || info.bundleId != id || string.IsNullOrEmpty(info.trackId))
            return "";
        return info.trackId;
    }

    /// <summary>The running platform's store link of <paramref name="app_alias"/>.</summary>
    public static string GetMarketURL(string? app_alias) => GetMarketURL(app_alias, CurrentPlatform);

    /// <summary>The store link of <paramref name="app_alias"/> on <paramref name="platform"/> (empty on desktop players).</summary>
    public static string GetMarketURL(string? app_alias, StorePlatform platform)
    {
        if (app_alias is null || app_alias.Length < 2)
        {
            FrameworkLog.Write(LogKind.Error, "ConstSettings: GetMarketURL( app_alias ) is empty");
            return "";
        }
        return platform switch
        {
            StorePlatform.Desktop => "",
            StorePlatform.IPhone => IPhoneStoreHost + "/us/app/id" + app_alias,
            _ => "market://details?id=" + app_alias,
        };
    }

    /// <summary>The store link with referral parameters (Android only; <paramref name="bundleName"/> is not used).</summary>
    public static string GetUTMLink(string? app_alias, string? utm_source, string? utm_medium, string? utm_campaign, string? bundleName = null) =>
        GetUTMLink(app_alias, utm_source, utm_medium, utm_campaign, CurrentPlatform);

    /// <summary>The same for a given platform.</summary>
    public static string GetUTMLink(string? app_alias, string? utm_source, string? utm_medium, string? utm_campaign, StorePlatform platform)
    {
        var link = GetMarketURL(app_alias, platform);
        if (link.Length == 0 || string.IsNullOrEmpty(utm_source) || platform != StorePlatform.Android)
            return link;
        var sb = new StringBuilder(link).Append("&referrer=utm_source%3D").Append(utm_source);
        if (!string.IsNullOrEmpty(utm_medium)) sb.Append("%26utm_medium%3D").Append(utm_medium);
        if (!string.IsNullOrEmpty(utm_campaign)) sb.Append("%26utm_campaign%3D").Append(utm_campaign);
        return sb.ToString();
    }

    /// <summary>The link the update button and the review fall-back open.</summary>
    public static string GetApplicationMarketURL() => GetApplicationMarketURL(CurrentPlatform);

    /// <summary>The same for a given platform.</summary>
    public static string GetApplicationMarketURL(StorePlatform platform) =>
        GetUTMLink(GetApplicationAlias(platform), "OpenSelf", "zendri_referral", null, platform);
}
