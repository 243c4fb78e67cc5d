using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Services.Web.Dashboard;

/// <summary>
/// The dashboard server's host: one per process, kept across scene loads, listening on "-cvnDashboardIp" and
/// "-cvnDashboardPort" from the end of its first frame. Reporting servers connect to it; its dashboard module keeps
/// their latest reports and the web module's dashboard controller shows them. A start that fails quits the process
/// with exit code 1.
/// </summary>
public class DashboardServerBehaviour : ServerBehaviour
{
    private bool isDuplicate;

    /// <summary>The first dashboard host made in the process.</summary>
    public static DashboardServerBehaviour? Instance { get; private set; }

    /// <summary>Raised on the main thread when the dashboard server has started.</summary>
    public static event Action<DashboardServerBehaviour>? OnDashboardStartedEvent;

    /// <summary>Raised on the main thread when the dashboard server has stopped.</summary>
    public static event Action<DashboardServerBehaviour>? OnDashboardStoppedEvent;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (Instance != null && EngineObject.IsAlive(Instance))
        {
            isDuplicate = true;
            Destroy(GameObject);
            return;
        }
        Instance = this;
        if (Transform.Parent != null)
            Transform.SetParent(null);
        Host.Scenes.MakePersistent(GameObject);
        var args = Cvn.Args;
        serverIp = args.AsString(args.Names.DashboardIp, serverIp);
        serverPort = args.AsInt(args.Names.DashboardPort, serverPort);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (isDuplicate)
            return;
        base.Start();
        CvnTimer.WaitForEndOfFrame(() =>
        {
            if (isDuplicate || IsRunning || IsDestroyed)
                return;
            if (!StartServer())
            {
                logger.Fatal(SpelledName + " failed to start; the process exits");
                Host.Application.Quit(1);
            }
        });
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (!isDuplicate)
            base.OnDestroy();
    }

    /// <inheritdoc />
    protected override void OnStartedServer()
    {
        logger.Info(string.Format("{0} started and listening to: {1}:{2}", SpelledName, serverIp, serverPort));
        base.OnStartedServer();
        HostEvents.Raise(OnDashboardStartedEvent, this, logger, nameof(OnDashboardStartedEvent));
    }

    /// <inheritdoc />
    protected override void OnStoppedServer()
    {
        logger.Info(SpelledName + " stopped");
        HostEvents.Raise(OnDashboardStoppedEvent, this, logger, nameof(OnDashboardStoppedEvent));
    }

    private string SpelledName => GetType().Name.FromCamelcase().Trim();
}
