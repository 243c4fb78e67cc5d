namespace Scalo.Engine;

/// <summary>How a host is set up. Everything has a production default; tests override the clock and folders.</summary>
public sealed class EngineOptions
{
    /// <summary>Real-time source (a <see cref="SystemClock"/> by default; tests pass a manual clock).</summary>
    public IClock? Clock { get; set; }

    /// <summary>The scenes this build knows.</summary>
    public SceneBuildList BuildList { get; set; } = new();

    /// <summary>Start-up hooks, run by <see cref="EngineHost.Start"/> around the first scene load.</summary>
    public StartupHooks StartupHooks { get; set; } = new();

    /// <summary>The stored-settings file (default: "settings.json" in the data folder).</summary>
    public string? SettingsPath { get; set; }

    /// <summary>The data folder (default: the user's data folder, then "Scalo").</summary>
    public string? DataPath { get; set; }

    /// <summary>The cache folder (default: the user's cache folder, then "Scalo").</summary>
    public string? CachePath { get; set; }

    /// <summary>Declared platform kind (default: desktop).</summary>
    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    /// <summary>Fixed device id (default: derived from the machine; switch -deviceId, so that a second player on one machine is a device of its own).</summary>
    public string? DeviceUniqueId { get; set; }

    /// <summary>The longest device id the -deviceId switch takes.</summary>
    public const int MaxDeviceIdLength = 64;

    /// <summary>Fixed device name (default: the machine name).</summary>
    public string? DeviceName { get; set; }

    /// <summary>Folders searched for shipped assets, in order (default: "assets" beside the program).</summary>
    public List<string> ResourceRoots { get; set; } = new();

    /// <summary>A folder searched for assets before <see cref="ResourceRoots"/> and the shipped ones (switch -resourcesPath).</summary>
    public string? ResourcesPath { get; set; }

    /// <summary>The device language to report instead of the process locale's (switch -systemLanguage Name).</summary>
    public SystemLanguage? SystemLanguage { get; set; }

    /// <summary>Frames an asynchronous scene load takes before it can activate (at least 1).</summary>
    public int AsyncLoadFrames { get; set; } = 2;

    /// <summary>A file the local analytics service appends its events to as JSON lines (switch -zendriAnalyticsLog).</summary>
    public string? AnalyticsLogPath { get; set; }

    /// <summary>A JSON file of key to integer the local remote configuration serves (switch -zendriRemoteConfig).</summary>
    public string? RemoteConfigPath { get; set; }

    /// <summary>Whether log lines are echoed to the console.</summary>
    public bool EchoLogToConsole { get; set; } = true;

    /// <summary>Screens of a full-screen video to write as PNG, by the video's time (switch -videoShot seconds=file, repeatable; a test hook).</summary>
    public List<Video.VideoShot> VideoShots { get; set; } = new();

    /// <summary>Whether opening a URL launches the system's handler (false: only recorded, as in tests).</summary>
    public bool LaunchUrls { get; set; }

    /// <summary>Applies the engine's own switches: -scene is read by the executable; this reads
    /// -settingsPath, -dataPath, -cachePath, -resourcesPath, -deviceId id, -systemLanguage Name, -platform (desktop|mobile), -zendriAnalyticsLog file, -zendriRemoteConfig file and -videoShot seconds=file.
    /// Unknown switches are left alone.</summary>
    public EngineOptions ApplySwitches(IReadOnlyList<string> args)
    {
        for (int i = 0; i + 1 < args.Count; i++)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "-settingsPath": SettingsPath = value; i++; break;
                case "-dataPath": DataPath = value; i++; break;
                case "-cachePath": CachePath = value; i++; break;
                case "-resourcesPath": ResourcesPath = value; i++; break;
                case "-zendriAnalyticsLog": AnalyticsLogPath = value; i++; break;
                case "-zendriRemoteConfig": RemoteConfigPath = value; i++; break;
                case "-videoShot": VideoShots.Add(Video.VideoShot.Parse(value)); i++; break;
                case "-deviceId":
                    DeviceUniqueId = value.Length is > 0 and <= MaxDeviceIdLength && value.All(char.IsAsciiLetterOrDigit)
                        ? value
                        : throw new ArgumentException($"A device id is 1 to {MaxDeviceIdLength} letters and digits: '{value}' is not one.");
                    i++;
                    break;
                case "-systemLanguage":
                    SystemLanguage = Enum.TryParse<SystemLanguage>(value, ignoreCase: true, out var lang) && !int.TryParse(value, out _)
                        ? lang
                        : throw new ArgumentException($"Unknown system language '{value}' (a language name such as English or Russian).");
                    i++;
                    break;
                case "-platform":
                    Platform = value.Equals("mobile", StringComparison.OrdinalIgnoreCase) ? PlatformKind.Mobile
                        : value.Equals("desktop", StringComparison.OrdinalIgnoreCase) ? PlatformKind.Desktop
                        : throw new ArgumentException($"Unknown platform '{value}' (expected desktop or mobile).");
                    i++;
                    break;
            }
        }
        return this;
    }
}
