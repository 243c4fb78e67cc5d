using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// The master server's host: one per process, kept across scene loads, listening on "-cvnMasterIp" and
/// "-cvnMasterPort" from the end of its first frame. A start that fails quits the process with exit code 1.
/// </summary>
public class MasterServerBehaviour : ServerBehaviour
{
    private bool isDuplicate;

    /// <summary>The first master host made in the process.</summary>
    public static MasterServerBehaviour? Instance { get; private set; }

    /// <summary>Raised when the master has started.</summary>
    public static event Action<MasterServerBehaviour>? OnMasterStartedEvent;

    /// <summary>Raised when the master has stopped.</summary>
    public static event Action<MasterServerBehaviour>? OnMasterStoppedEvent;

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
        serverIp = args.AsString(args.Names.MasterIp, serverIp);
        serverPort = args.AsInt(args.Names.MasterPort, serverPort);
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
                logger.Fatal(GetType().Name.FromCamelcase().Trim() + " failed to start; the process exits");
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
        logger.Info(string.Format("{0} started and listening to: {1}:{2}", GetType().Name.FromCamelcase().Trim(), serverIp, serverPort));
        base.OnStartedServer();
        HostEvents.Raise(OnMasterStartedEvent, this, logger, nameof(OnMasterStartedEvent));
    }

    /// <inheritdoc />
    protected override void OnStoppedServer()
    {
        logger.Info(GetType().Name.FromCamelcase().Trim() + " stopped");
        HostEvents.Raise(OnMasterStoppedEvent, this, logger, nameof(OnMasterStoppedEvent));
    }
}
