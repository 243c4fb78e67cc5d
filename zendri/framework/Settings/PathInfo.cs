using System.Text;
using Zendri.Framework.Diagnostics;
using Zendri.Media.Localization;

namespace Zendri.Framework.Settings;

/// <summary>
/// Where downloadable content or resources of a kind are found: a root (a folder or URL, or "main" for the
/// settings' <c>global_bundle_storage_path</c>) and a postfix; the language's lower-case name goes between them.
/// </summary>
public sealed class PathInfo : IEquatable<PathInfo>
{
    /// <summary>The folder of compiled content.</summary>
    public const string postfix_bundles = "Bundles";
    /// <summary>Platform folder of macOS players.</summary>
    public const string osx_standalone_unified = "StandaloneOSX";
    /// <summary>Platform folder of Windows players.</summary>
    public const string windows_standalone_unified = "StandaloneWindows";
    /// <summary>Platform folder of Android.</summary>
    public const string android_unified = "Android";
    /// <summary>Platform folder of iPhone.</summary>
    public const string ios_unified = "iOS";
    /// <summary>The path separator.</summary>
    public const string separator = "/";
    /// <summary>The prefix that stands for the settings' global storage path.</summary>
    public const string main_project_folder = "main";
    /// <summary>The content version that means "no version folder".</summary>
    public const uint without_version_folder = 4294967295;

    /// <summary>A root folder or URL, or "main".</summary>
    public string prefix = "";

    /// <summary>Appended at the end.</summary>
    public string postfix = "";

    /// <summary>An empty path (for the settings reader).</summary>
    public PathInfo() { }

    /// <summary>A path from its root and postfix.</summary>
    public PathInfo(string prefix, string postfix)
    {
        this.prefix = prefix ?? "";
        this.postfix = postfix ?? "";
    }

    private static ZendriSettingsData Settings => ZendriSettings.settings;

    private static bool IsLocal(Languages.Language lang) => Languages.IndexOfLocalStorage(lang) >= 0;

    /// <summary>None for a local language (when allowed); else the storage root ("main" resolves to the settings' path).</summary>
    public string? GetRoot(Languages.Language lang = Languages.Language.None, bool allow_local_lang = true)
    {
        if (allow_local_lang && IsLocal(lang))
            return null;
        return prefix == main_project_folder ? Settings.global_bundle_storage_path : prefix;
    }

    /// <summary>The full path of a language's content for a platform and version folder.</summary>
    public string Path(Languages.Language lang, string? local_root, string? platform, string? version, bool allow_editor_redirect = true, bool allow_local_lang = true)
    {
        var sb = new StringBuilder();
        // A device build has no editor, so the editor's local redirect never applies.
        var root = GetRoot(lang, allow_local_lang);
        if (!string.IsNullOrEmpty(root))
        {
            sb.Append(root);
            if (!string.IsNullOrEmpty(platform)) sb.Append(platform).Append(separator);
            if (!string.IsNullOrEmpty(version)) sb.Append(version).Append(separator);
        }
        else
        {
            if (!string.IsNullOrEmpty(local_root)) sb.Append(local_root).Append(separator);
            if (!string.IsNullOrEmpty(platform)) sb.Append(platform).Append(separator);
        }
        if (lang != Languages.Language.None)
            sb.Append(lang.ToString().ToLowerInvariant());
        sb.Append(postfix);
        return sb.ToString();
    }

    /// <summary>The root of a resource path: the storage root, or its last folder for local content.</summary>
    public string? GetRootForResource(Languages.Language lang, bool allow_local_lang = true, bool force_local = false)
    {
        string? root = prefix == main_project_folder ? Settings.global_bundle_storage_path : prefix.Length == 0 ? null : prefix;
        if (!force_local && !(allow_local_lang && IsLocal(lang)))
            return root;
        if (root is null)
            return null;
        int last = root.LastIndexOf('/');
        int nextToLast = last > 0 ? root.LastIndexOf('/', last - 1) : -1;
        return nextToLast < 0 ? root : root[(nextToLast + 1)..];
    }

    /// <summary>The resource path of a language's content: root, lower-case language name, postfix.</summary>
    public string PathResource(Languages.Language lang, bool allow_local_lang = true, bool force_local = false)
    {
        var sb = new StringBuilder();
        sb.Append(GetRootForResource(lang, allow_local_lang, force_local));
        if (lang != Languages.Language.None)
            sb.Append(lang.ToString().ToLowerInvariant());
        sb.Append(postfix);
        return sb.ToString();
    }

    /// <inheritdoc />
    public override string ToString() => Path(Languages.Language.None, "", "", "", false, true);

    /// <inheritdoc />
    public bool Equals(PathInfo? other) => other is not null && string.Equals(prefix, other.prefix, StringComparison.Ordinal) && string.Equals(postfix, other.postfix, StringComparison.Ordinal);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is PathInfo p && Equals(p);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(prefix, postfix);

    /// <summary>Equal texts; two absent paths are equal, an absent and a present one are not.</summary>
    public static bool operator ==(PathInfo? a, PathInfo? b) => a is null ? b is null : a.Equals(b);

    /// <summary>Not equal.</summary>
    public static bool operator !=(PathInfo? a, PathInfo? b) => !(a == b);
}
