using Scalo.Engine;

namespace Zendri.Framework.Settings;

/// <summary>
/// The store a build is published through. Our desktop build counts as a desktop player (it has no store link);
/// a build declared mobile is published like an Android build.
/// </summary>
public enum StorePlatform
{
    /// <summary>A desktop player: no store link.</summary>
    Desktop,
    /// <summary>Android: "market://" links with referral parameters.</summary>
    Android,
    /// <summary>iPhone: the store's web page of the application.</summary>
    IPhone,
}

/// <summary>Maps the engine's platform kind to its store.</summary>
public static class StorePlatforms
{
    /// <summary>The store of a platform kind.</summary>
    public static StorePlatform Of(PlatformKind kind) => kind == PlatformKind.Mobile ? StorePlatform.Android : StorePlatform.Desktop;
}
