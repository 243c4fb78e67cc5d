using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Scalo.Engine;

/// <summary>
/// The application and the device: quit, pause and focus, platform kind, version and folders, device id and name,
/// opening URLs, and the screen and quality values the window may override.
/// </summary>
public sealed partial class ApplicationServices
{
    private readonly EngineHost host;
    private readonly EngineOptions options;
    private readonly List<string> openedUrls = new();
    private volatile bool quitRequested;
    private string? dataPath, cachePath, deviceId;

    internal ApplicationServices(EngineHost host, EngineOptions options)
    {
        this.host = host;
        this.options = options;
        var entry = Assembly.GetEntryAssembly();
        Version = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
                  ?? entry?.GetName().Version?.ToString() ?? "0.0.0";
        IsDebugBuild = entry?.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled ?? false;
    }

    /// <summary>True once quit was asked for (from any thread, a signal or a callback).</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>True while quit callbacks run and objects are destroyed.</summary>
    public bool IsQuitting { get; private set; }

    private volatile int exitCode;

    /// <summary>Asks the loop to stop after the current frame. Safe from any thread.</summary>
    public void Quit()
    {
        quitRequested = true;
        host.Wake(); // a quit from another thread (a signal) need not wait for the next paced frame
    }

    /// <summary>
    /// Asks the loop to stop with an exit code for the process (a server that failed to start quits with a code
    /// other than 0). A non-zero code is never replaced by a later 0.
    /// </summary>
    public void Quit(int code)
    {
        if (code != 0 || exitCode == 0)
            exitCode = code;
        Quit();
    }

    /// <summary>The exit code the executable returns (0 unless a quit named another).</summary>
    public int ExitCode => exitCode;

    /// <summary>Raised on the main thread after every object's quit callback, before objects are destroyed.</summary>
    public event Action? Quitting;

    /// <summary>Raised when the application is paused or resumed.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised when the application gains or loses the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The screen's orientation (a desktop window is always landscape left).</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>The rotations the platform may turn the screen to by itself (a desktop allows none).</summary>
    public ScreenRotations AllowedRotations { get; set; } = ScreenRotations.None;

    /// <summary>Whether the application is paused (in the background).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Whether the application has the focus.</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>Pauses or resumes: every awake component's pause callback, then <see cref="PauseChanged"/>.</summary>
    public void SetPaused(bool paused)
    {
        host.AssertMainThread("pause the application");
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        host.ForEachAwakeComponent(c => c.CallApplicationPause(paused));
        RaiseSafely(PauseChanged, paused);
    }

    /// <summary>Gains or loses the focus: every awake component's focus callback, then <see cref="FocusChanged"/>.</summary>
    public void SetFocused(bool focused)
    {
        host.AssertMainThread("change the focus");
        if (IsFocused == focused)
            return;
        IsFocused = focused;
        host.ForEachAwakeComponent(c => c.CallApplicationFocus(focused));
        RaiseSafely(FocusChanged, focused);
    }

    internal void RaiseQuit()
    {
        quitRequested = true;
        IsQuitting = true;
        host.ForEachAwakeComponent(static c => c.CallApplicationQuit());
        var q = Quitting;
        if (q is null)
            return;
        foreach (Action a in q.GetInvocationList())
        {
            try { a(); }
            catch (Exception e) { host.Log.Exception(e, "A quit handler failed"); }
        }
    }

    private void RaiseSafely(Action<bool>? handlers, bool value)
    {
        if (handlers is null)
            return;
        foreach (Action<bool> a in handlers.GetInvocationList())
        {
            try { a(value); }
            catch (Exception e) { host.Log.Exception(e, "An application event handler failed"); }
        }
    }

    /// <summary>The platform kind (desktop, unless declared otherwise for tests).</summary>
    public PlatformKind Platform => options.Platform;

    /// <summary>Whether the platform is a phone or tablet.</summary>
    public bool IsMobilePlatform => options.Platform == PlatformKind.Mobile;

    private SystemLanguage? systemLanguage;

    /// <summary>
    /// The device's language: the -systemLanguage switch when given, else the process locale (Unknown when the
    /// locale names none). Tests may set it.
    /// </summary>
    public SystemLanguage SystemLanguage
    {
        get => systemLanguage ??= options.SystemLanguage ?? SystemLocale.Read();
        set => systemLanguage = value;
    }

    /// <summary>The program's version (informational version of the entry assembly).</summary>
    public string Version { get; set; }

    /// <summary>The application identifier.</summary>
    public string Identifier { get; set; } = "com.scalo.game";

    /// <summary>Whether this is a debug build.</summary>
    public bool IsDebugBuild { get; set; }

    /// <summary>The folder for data kept on the device (made on first use).</summary>
    public string DataPath => dataPath ??= EnsureFolder(options.DataPath ?? Path.Combine(UserFolder("XDG_DATA_HOME", ".local/share"), "Scalo"));

    /// <summary>The folder for cached data (made on first use).</summary>
    public string CachePath => cachePath ??= EnsureFolder(options.CachePath ?? Path.Combine(UserFolder("XDG_CACHE_HOME", ".cache"), "Scalo"));

    /// <summary>
    /// A stable id of this device: a hash of the machine id when the system has one, else a random id kept in the
    /// data folder.
    /// </summary>
    public string DeviceUniqueId => deviceId ??= options.DeviceUniqueId ?? ComputeDeviceId();

    /// <summary>The device's name.</summary>
    public string DeviceName => options.DeviceName ?? Environment.MachineName;

    /// <summary>The device's model.</summary>
    public string DeviceModel => $"{Environment.OSVersion.Platform} {RuntimeInformationText()}";

    /// <summary>The operating system's description.</summary>
    public string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Logical processors.</summary>
    public int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Memory the process may use, in megabytes.</summary>
    public long SystemMemoryMegabytes => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    private NetworkReachability? reachabilitySet;

    /// <summary>
    /// Whether the network is reachable: what <see cref="ReachabilityProbe"/> says at the moment of asking (the
    /// platform's own answer unless replaced), or the value set here, which stands until <see cref="ResetReachability"/>.
    /// </summary>
    public NetworkReachability InternetReachability
    {
        get
        {
            if (reachabilitySet is { } set)
                return set;
            try
            {
                return ReachabilityProbe();
            }
            catch (Exception e) when (e is System.Net.NetworkInformation.NetworkInformationException or PlatformNotSupportedException or IOException)
            {
                // A platform that cannot tell is taken as connected: the game then tries, and its own time limits tell.
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        set => reachabilitySet = value;
    }

    /// <summary>Asks the platform for reachability again (drops a value set on <see cref="InternetReachability"/>).</summary>
    public void ResetReachability() => reachabilitySet = null;

    /// <summary>How reachability is asked for: by default, whether the platform has a network interface up.</summary>
    public Func<NetworkReachability> ReachabilityProbe { get; set; } = PlatformReachability;

    /// <summary>
    /// The platform's answer: no network interface up but the loopback one (and tunnels), as the operating system
    /// reports them, is "not reachable"; otherwise reachable over the local network.
    /// </summary>
    public static NetworkReachability PlatformReachability() =>
        System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;

    /// <summary>The clipboard text (the window back end bridges it to the system's clipboard).</summary>
    public string Clipboard { get; set; } = "";

    /// <summary>Names of the quality levels.</summary>
    public IReadOnlyList<string> QualityLevels { get; set; } = new[] { "Low", "Medium", "High" };

    private int qualityLevel = 2;

    /// <summary>The current quality level, an index into <see cref="QualityLevels"/>.</summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set => qualityLevel = Math.Clamp(value, 0, QualityLevels.Count - 1);
    }

    private float renderScale = 1f;

    /// <summary>Render scale of the 3D view (0.1..2).</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 2f) : 1f;
    }

    /// <summary>Screen width in pixels (the window sets it; tests may override).</summary>
    public int ScreenWidth { get; set; } = 1280;

    /// <summary>Screen height in pixels (the window sets it; tests may override).</summary>
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Overrides the safe area (tests declare a phone's notch this way); null means the whole screen.</summary>
    public Rect? SafeAreaOverride { get; set; }

    /// <summary>The screen area free of notches and rounded corners, in pixels from the bottom-left corner.</summary>
    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>Seconds without input before the screen dims; a negative value means never.</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>Every URL opened, in order (what tests check).</summary>
    public IReadOnlyList<string> OpenedUrls
    {
        get { lock (openedUrls) return openedUrls.ToArray(); }
    }

    /// <summary>
    /// Opens a URL with the system's handler. Only absolute http, https and mailto addresses are launched, and only
    /// when the host was set up to launch them; every call is recorded.
    /// </summary>
    public void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        lock (openedUrls)
            openedUrls.Add(url);
        host.Log.Info($"Open URL: {url}");
        if (!options.LaunchUrls)
            return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            host.Log.Warning($"Not opening '{url}': only http, https and mailto addresses are opened.");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e)
        {
            host.Log.Warning($"Could not open '{url}': {e.Message}");
        }
    }

    private string ComputeDeviceId()
    {
        foreach (var f in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(f))
                {
                    var id = File.ReadAllText(f).Trim();
                    if (id.Length > 0)
                        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("scalo-device:" + id)));
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        var path = Path.Combine(DataPath, "device-id");
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length > 0)
                    return kept;
            }
            var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "n/a";
        }
    }

    private static string RuntimeInformationText() => System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString();

    private static string UserFolder(string xdgVariable, string fallbackUnderHome)
    {
        var xdg = Environment.GetEnvironmentVariable(xdgVariable);
        if (!string.IsNullOrEmpty(xdg))
            return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Path.GetTempPath();
        return Path.Combine(home, fallbackUnderHome);
    }

    private static string EnsureFolder(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }
}

/// <summary>Whether and how the network can be reached.</summary>
public enum NetworkReachability
{
    /// <summary>No network.</summary>
    NotReachable,

    /// <summary>Through a mobile carrier.</summary>
    ReachableViaCarrierDataNetwork,

    /// <summary>Through Wi-Fi or cable.</summary>
    ReachableViaLocalAreaNetwork,
}
