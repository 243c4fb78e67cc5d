using System.Numerics;
using System.Text;
using Scalo.Engine;

namespace Zendri.Framework.Diagnostics;

/// <summary>Small utilities used across the framework.</summary>
public static class Utils
{
    /// <summary>Logs <paramref name="e"/> as an exception entry, its message prefixed (see <see cref="CatchedException"/>).</summary>
    public static void LogException(Exception e, string prefix = "")
    {
        try
        {
            var c = new CatchedException(prefix, e);
            FrameworkLog.Write(LogKind.Exception, c.Message, c.StackTrace);
        }
        catch (Exception inner)
        {
            FrameworkLog.Write(LogKind.Exception, prefix + " " + e.GetType().Name + " - " + e.Message + " (" + inner.Message + ")");
        }
    }

    /// <summary>"Length = n", then one line per element: index, ":", a tab and the element's text.</summary>
    public static string ConvertToString<T>(IReadOnlyList<T>? list)
    {
        var sb = new StringBuilder();
        int n = list?.Count ?? 0;
        sb.Append("Length = ").Append(n).Append('\n');
        for (int i = 0; i < n; i++)
            sb.Append(i).Append(":\t").Append(list![i]).Append('\n');
        return sb.ToString();
    }

    /// <summary>The enumeration value named <paramref name="value"/> ignoring case, else <paramref name="defaultValue"/>.</summary>
    public static T ToEnum<T>(string? value, T defaultValue) where T : struct, Enum
    {
        if (string.IsNullOrWhiteSpace(value))
            return defaultValue;
        var text = value.Trim();
        // Names only: a number would parse too, which is not what callers ask for.
        if (text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-' || text[0] == '+'))
            return defaultValue;
        return Enum.TryParse<T>(text, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) ? parsed : defaultValue;
    }

    /// <summary>The speed that covers the distance from <paramref name="current"/> to <paramref name="target"/> in <paramref name="duration"/> seconds; 0 for a duration of 0.</summary>
    public static float CalcMultiplier(float current, float target, float duration) =>
        duration == 0f ? 0f : MathF.Abs(target - current) / duration;

    /// <summary>The same for 3-component vectors (Euclidean distance).</summary>
    public static float CalcMultiplier(Vector3 current, Vector3 target, float duration) =>
        duration == 0f ? 0f : Vector3.Distance(current, target) / duration;

    /// <summary>Adds the name of <paramref name="value"/> to <paramref name="set"/>.</summary>
    public static void Add<T>(ISet<string> set, T value) where T : struct, Enum => set.Add(value.ToString());

    /// <summary>
    /// A new settings asset of type <typeparamref name="T"/> with its defaults. With <paramref name="askCreateAsset"/>
    /// and a file at <paramref name="path"/>, the user must confirm first (a device has no dialog: none is answered).
    /// </summary>
    public static T? CreateSettingsAsset<T>(string path, bool askCreateAsset = false) where T : class, new()
    {
        if (askCreateAsset && File.Exists(path) &&
            !EditorBridge.DisplayDialog("Confirm creation of the settings asset",
                "Failed to read current settings. You can create default settings or try again later. Path: " + path, "Create", "Cancel"))
            return null;
        var asset = new T();
        EditorBridge.SaveAsset(asset, path);
        return asset;
    }

    /// <summary>An instance of the type named <paramref name="fullTypeName"/> (qualified with its library) as <typeparamref name="T"/>, else a new <typeparamref name="T"/>.</summary>
    public static T CreateSettingsAssetWithType<T>(string path, string fullTypeName) where T : class, new()
    {
        try
        {
            var type = Type.GetType(fullTypeName, throwOnError: false);
            if (type is not null && typeof(T).IsAssignableFrom(type) && Activator.CreateInstance(type) is T made)
            {
                EditorBridge.SaveAsset(made, path);
                return made;
            }
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException or FileLoadException or BadImageFormatException)
        {
            // A name that does not resolve to a usable type: the default asset below.
        }
        return new T();
    }

    /// <summary>The platform the application runs on.</summary>
    public static PlatformKind GetTargetPlatform() => EditorBridge.GetTargetPlatform();

    /// <summary>The application's identifier.</summary>
    public static string GetApplicationBundle(PlatformKind platform) => EditorBridge.GetApplicationBundle(platform);

    /// <summary>False: this build never runs inside an editor.</summary>
    public static bool isEditor => EditorBridge.isEditor;
}
