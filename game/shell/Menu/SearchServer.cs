using System.Collections;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Player.Core;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Menu;

/// <summary>
/// Finds the master (a lookup over HTTPS, a fixed stage address or this machine), points the master connector at it,
/// connects and signs in as a guest with a fresh nickname: one connect and one sign-in per menu visit, within
/// <see cref="ConnectTimeout"/> s, else <see cref="OnConnectionTimedOut"/>. One per host, kept across scene changes;
/// a newer one replaces the older. Main thread.
/// </summary>
public sealed class SearchServer : Component
{
    /// <summary>Where the master is looked for.</summary>
    public enum ConnectionType
    {
        /// <summary>The lookup over HTTPS, falling back to <see cref="defaultMainIP"/>.</summary>
        Main = 0,

        /// <summary>The fixed stage address, port 7000.</summary>
        Stage = 1,

        /// <summary>This machine: 127.0.0.1:5000 unless "-cvnMasterIp"/"-cvnMasterPort" say otherwise.</summary>
        Local = 2,
    }

    /// <summary>This build's room version: rooms of another version are not joined. The local rooms' "-gameversion".</summary>
    public const int GameVersion = 1;

    /// <summary>The port of a master found by the lookup or at the stage address.</summary>
    public const int RemotePort = 7000;

    /// <summary>Seconds the connect and the sign-in may take together.</summary>
    public const float ConnectTimeout = 15f;

    /// <summary>Seconds the lookup may take.</summary>
    public const int LookupTimeoutSeconds = 10;

    /// <summary>The local master's address.</summary>
    public const string defaultLocalIP = "127.0.0.1";

    /// <summary>Switches of the lookup settings.</summary>
    public const string TypeSwitch = "-scaloConnectionType", LookupSwitch = "-scaloLookupUrl", FallbackSwitch = "-scaloFallbackHost", StageSwitch = "-scaloStageHost";

    private sealed class State
    {
        public SearchServer? Instance;
        public int ClientVersion;
        public ServerData? UsingData;
        public bool IsServerDataReceived;
        public int Lookups;
    }

    private static State S => PerHost<State>.Current ?? throw new InvalidOperationException("Server discovery needs an engine host on this flow.");

    /// <summary>The master connector driven; the host's connector when unset.</summary>
    public ClientToMasterConnector? connector;

    /// <summary>Where the master is looked for (default: <see cref="TypeSwitch"/>, else Local).</summary>
    public ConnectionType connectionType = ConnectionType.Local;

    /// <summary>This build's room version.</summary>
    public int clientVersion = GameVersion;

    /// <summary>The lookup URL (HTTPS; plain HTTP only to this machine).</summary>
    public string GetServerIPScript = "https://lookup.scalo.invalid/get_server_ip";

    /// <summary>The host used when the lookup fails.</summary>
    public string defaultMainIP = "master.scalo.invalid";

    /// <summary>The stage master's address.</summary>
    public string defaultStageIP = "127.0.0.1";

    /// <summary>The local master's address and port ("-cvnMasterIp", "-cvnMasterPort"; 127.0.0.1:5000).</summary>
    public string localIp = defaultLocalIP;

    /// <summary>The local master's port.</summary>
    public int localPort = 5000;

    /// <summary>Raised when the connect and sign-in did not finish in time (the scene shows the bad-connection view). Main thread.</summary>
    public UiEvent OnConnectionTimedOut { get; } = new();

    /// <summary>Raised when this visit's guest sign-in succeeded. Main thread.</summary>
    public UiEvent OnSignedIn { get; } = new();

    /// <summary>This visit's guest sign-in has succeeded.</summary>
    public bool SignedInThisVisit { get; private set; }

    /// <summary>The live instance of the current host, or null.</summary>
    public static SearchServer? Instance => PerHost<State>.Current?.Instance is { IsDestroyed: false } s ? s : null;

    /// <summary>The client's room version (0 until a discovery has started).</summary>
    public static int ClientVersion => PerHost<State>.Current?.ClientVersion ?? 0;

    /// <summary>The address the first successful lookup found, or null.</summary>
    public static ServerData? UsingData => PerHost<State>.Current?.UsingData;

    /// <summary>How many lookups this host has sent.</summary>
    public static int Lookups => PerHost<State>.Current?.Lookups ?? 0;

    /// <inheritdoc />
    protected override void Awake()
    {
        var s = S;
        if (s.Instance is { IsDestroyed: false } older && older != this)
            Destroy(older.GameObject);
        s.Instance = this;
        if (Transform.Parent is null)
            Host.Scenes.MakePersistent(GameObject);
        var args = Cvn.Args;
        if (Enum.TryParse(args.AsString(TypeSwitch, ""), true, out ConnectionType type) && Enum.IsDefined(type))
            connectionType = type;
        GetServerIPScript = args.AsString(LookupSwitch, GetServerIPScript);
        defaultMainIP = args.AsString(FallbackSwitch, defaultMainIP);
        defaultStageIP = args.AsString(StageSwitch, defaultStageIP);
        localIp = args.MasterIp;
        localPort = args.MasterPort;
        s.ClientVersion = clientVersion;
        // The local player reports it to the room, which drops players of another version.
        PerHost<PlayerSession>.For(Host).ClientVersion = clientVersion;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        connector ??= ClientToMasterConnector.Instance;
        if (connector is not null)
            StartRoutine(GetServerIP());
        else
            Host.Log.Error("The menu has no master connector: it cannot find the master.");
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var s = PerHost<State>.For(Host);
        if (s.Instance == this)
            s.Instance = null;
    }

    /// <summary>Stops the lookup and the connect-and-sign-in wait.</summary>
    public void StopConnection() => StopAllRoutines();

    /// <summary>Seconds of game time the lookup waits after the sign-out before it draws a nickname and connects.</summary>
    public const float SignOutWaitSeconds = 1f;

    /// <summary>The lookup: a cached address goes straight to the connect; otherwise sign out, wait 1 s, draw a nickname and look.</summary>
    public IEnumerator GetServerIP()
    {
        var s = S;
        if (s.IsServerDataReceived && s.UsingData is { } cached)
        {
            yield return ConnectToMaster(cached);
            yield break;
        }
        var auth = Cvn.Client.Auth;
        if (auth.IsSignedIn && Cvn.Connection.IsConnected)
            auth.SignOut(Cvn.Connection);
        yield return new WaitForSeconds(SignOutWaitSeconds);
        ScaloData.EditData(new ScaloData.ScaloDataStruct(ScaloData.NewGuestNickname(Host), ScaloData.Data.RoomName));
        switch (connectionType)
        {
            case ConnectionType.Local:
                yield return ConnectToMaster(new ServerData { ip = localIp, port = localPort });
                break;
            case ConnectionType.Stage:
                yield return ConnectToMaster(new ServerData { ip = defaultStageIP, port = RemotePort });
                break;
            case ConnectionType.Main:
                yield return LookUp();
                break;
        }
    }

    private IEnumerator LookUp()
    {
        var s = S;
        s.Lookups++;
        var request = Fetch(GetServerIPScript);
        while (!request.IsCompleted)
            yield return null;
        string error;
        ServerData? found = null;
        if (request.IsCompletedSuccessfully)
            found = ServerData.Parse(request.Result, out error);
        else
            error = request.Exception?.GetBaseException().Message ?? "the lookup was cancelled";
        if (found is not null)
        {
            Host.Log.Info("Connecting to IP: " + found.ip);
            // Only the address is taken: the master of a looked-up address always listens on the remote port.
            found = found with { port = RemotePort };
            s.UsingData = found;
            s.IsServerDataReceived = true;
            yield return ConnectToMaster(found);
            yield break;
        }
        // A failure is not cached: the next visit asks again instead of keeping the fallback for the process.
        Host.Log.Warning("Error get IP: " + error + " \n Try to connect to " + defaultMainIP);
        yield return ConnectToMaster(new ServerData { ip = defaultMainIP, port = RemotePort });
    }

    private static async Task<string> Fetch(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new InvalidOperationException("the lookup address " + url + " is not an absolute URL");
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && ServerData.IsLoopback(uri.Host)))
            throw new InvalidOperationException("the lookup must use HTTPS (plain HTTP only to this machine): " + url);
        // The platform's certificate checks stay on: an address from an unchecked answer could be anyone's.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(LookupTimeoutSeconds) };
        using var response = await http.GetAsync(uri).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Points the connector at <paramref name="data"/>, connects and signs in as a guest with the nickname, once.
    /// Past <see cref="ConnectTimeout"/> s the wait ends with <see cref="OnConnectionTimedOut"/>.
    /// </summary>
    public IEnumerator ConnectToMaster(ServerData data)
    {
        SignedInThisVisit = false;
        var target = connector!;
        target.serverIp = data.ip;
        target.serverPort = data.port;
        target.GameObject.SetActive(true);
        target.StartConnection();
        double deadline = Host.Time.Time + ConnectTimeout;
        while (!target.IsConnected)
        {
            if (Host.Time.Time >= deadline)
            {
                TimedOut("connect to " + data.ip + ":" + data.port);
                yield break;
            }
            yield return null;
        }
        // The local player reports the master connection's peer to the room.
        PerHost<PlayerSession>.For(Host).PeerId = Cvn.Connection.Peer?.Id ?? 0;
        var auth = Cvn.Client.Auth;
        if (!auth.IsSignedIn)
        {
            auth.GuestNickname = ScaloData.Data.Nickname;
            if (AuthBehaviour.Instance is { } behaviour)
                behaviour.SignInAsGuest();
            else
                auth.SignInAsGuest(null, Cvn.Connection);
        }
        Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, ShellTexts.Get("jnng"));
        while (!auth.IsSignedIn)
        {
            if (Host.Time.Time >= deadline)
            {
                TimedOut("sign in");
                yield break;
            }
            yield return null;
        }
        SignedInThisVisit = true;
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        OnSignedIn.Invoke();
    }

    private void TimedOut(string step)
    {
        Host.Log.Warning("Could not " + step + " within " + ConnectTimeout + " s.");
        Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo);
        OnConnectionTimedOut.Invoke();
    }
}
