using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// A server host of which a process runs one: the first made is <see cref="Instance"/> and later ones destroy
/// themselves; it is kept across scene loads, reads its address and port from its switches and listens from the end
/// of its first frame. A start that fails quits the process with exit code 1. Main thread.
/// </summary>
public abstract class SingleServerBehaviour<T> : ServerBehaviour where T : SingleServerBehaviour<T>
{
    private bool isDuplicate;

    /// <summary>The first host of this kind made in the process.</summary>
    public static T? Instance { get; private set; }

    /// <summary>The switch of the address to listen on.</summary>
    protected abstract string AddressSwitch { get; }

    /// <summary>The switch of the port to listen on.</summary>
    protected abstract string PortSwitch { get; }

    /// <summary>The type's name spelled with a space before each capital, as the log lines give it.</summary>
    protected string SpelledName => GetType().Name.FromCamelcase().Trim();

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
        Instance = (T)this;
        if (Transform.Parent != null)
            Transform.SetParent(null);
        Host.Scenes.MakePersistent(GameObject);
        var args = Cvn.Args;
        serverIp = args.AsString(AddressSwitch, serverIp);
        serverPort = args.AsInt(PortSwitch, serverPort);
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
        RaiseStarted();
    }

    /// <inheritdoc />
    protected override void OnStoppedServer()
    {
        logger.Info(SpelledName + " stopped");
        RaiseStopped();
    }

    /// <summary>Raises the kind's started event.</summary>
    protected abstract void RaiseStarted();

    /// <summary>Raises the kind's stopped event.</summary>
    protected abstract void RaiseStopped();
}
