using Scalo.Engine;
using Zendri.Framework.Runtime;

namespace Scalo.Game.Shell.Widgets;

/// <summary>
/// The shell's own switches, per host: the content platform the shop and platform items show (-scaloPlatform
/// Android|iOS, default Android), the desktop keys (-scaloPcMode true|false; on by default only in a debug build)
/// and the store page the rate dialog opens (-scaloStorePage, an https address).
/// </summary>
public static class GameSwitches
{
    /// <summary>The store page opened when none is set.</summary>
    public const string DefaultStorePage = "https://play.google.com/store/apps/details?id=com.scalo.game";

    private sealed class State
    {
        public PlatformItem.PlatformType platform = PlatformItem.PlatformType.Android;
        public bool? pcMode;
        public string storePage = DefaultStorePage;
    }

    private static State S => HostLocal<State>.GetOrCreate(ZendriHost.Current, static _ => new State());

    /// <summary>True in a debug build of the game.</summary>
    public static bool IsDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The platform whose content is shown (Android or iOS).</summary>
    public static PlatformItem.PlatformType ContentPlatform
    {
        get => S.platform;
        set => S.platform = value == PlatformItem.PlatformType.Any
            ? throw new ArgumentException("The content platform is Android or iOS.", nameof(value))
            : value;
    }

    /// <summary>Whether the desktop keys act: set by the switch, else only in a debug build.</summary>
    public static bool PcModeEnabled
    {
        get => S.pcMode ?? IsDebugBuild;
        set => S.pcMode = value;
    }

    /// <summary>The game's store page (an absolute https address).</summary>
    public static string StorePage
    {
        get => S.storePage;
        set => S.storePage = IsHttps(value) ? value : throw new ArgumentException($"The store page must be an https address, not '{value}'.", nameof(value));
    }

    /// <summary>Applies the switches for the current host.</summary>
    /// <exception cref="ArgumentException">A switch has a value it does not take.</exception>
    public static void ApplySwitches(IReadOnlyList<string> args)
    {
        for (int i = 0; i + 1 < args.Count; i++)
        {
            switch (args[i])
            {
                case "-scaloPlatform":
                    string p = args[++i];
                    ContentPlatform = p.Equals("Android", StringComparison.OrdinalIgnoreCase) ? PlatformItem.PlatformType.Android
                        : p.Equals("iOS", StringComparison.OrdinalIgnoreCase) ? PlatformItem.PlatformType.iOS
                        : throw new ArgumentException("-scaloPlatform takes Android or iOS.");
                    break;
                case "-scaloPcMode":
                    PcModeEnabled = bool.TryParse(args[++i], out bool on) ? on : throw new ArgumentException("-scaloPcMode takes true or false.");
                    break;
                case "-scaloStorePage":
                    StorePage = args[++i];
                    break;
            }
        }
    }

    private static bool IsHttps(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host);
}
