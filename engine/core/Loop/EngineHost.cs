using PhysicsWorld = Scalo.Engine.Physics.PhysicsWorld;

namespace Scalo.Engine;

/// <summary>
/// One running engine: the frame loop and everything it owns (objects, scenes, time, routines, application
/// services, stored settings, resources, log). One frame runs: input and the main-thread queue, physics steps by
/// a fixed-step accumulator, per-frame callbacks, animators, late callbacks, end-of-frame callbacks and routines,
/// destruction and scene operations, the network flush, then drawing.
/// </summary>
/// <remarks>
/// The host belongs to the thread that made it (the main thread); other threads only <see cref="Post"/> work.
/// <see cref="Current"/> is the host of the calling flow (set when a host is made, so tests can run hosts side by
/// side) or the process's host made by the executable.
/// </remarks>
public sealed partial class EngineHost : IDisposable
{
    private static readonly AsyncLocal<EngineHost?> FlowCurrent = new();
    private static volatile EngineHost? processHost;
    private static int liveHosts;
    private int disposed;

    private readonly int mainThreadId;
    private readonly FrameWake frameWake = new();
    private readonly CallbackList fixedList = new(CallbackList.Kind.Fixed);
    private readonly CallbackList updateList = new(CallbackList.Kind.Update);
    private readonly CallbackList lateList = new(CallbackList.Kind.Late);
    private readonly CallbackList endList = new(CallbackList.Kind.End);
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startRunning = new();
    private readonly List<IEngineSystem> systems = new();
    private long lastClockTicks;
    private long accumulatorTicks;
    private long frameAskedBy = long.MaxValue;
    private PhysicsWorld? physics;

    // Counts transform pose changes on this host; see Transform.PoseVersion.
    internal long TransformChanges;

    // Grows on every change that could make a UI subtree that drew nothing draw or catch the pointer: activation,
    // components added, removed or switched on or off, parents and sibling order, rectangles and the scale or turn
    // of UI nodes, canvas scalers and the screen size. The UI pass skips a subtree it found empty at the current
    // value. Starts at 1: a node's mark of 0 means never found empty.
    internal long UiTreeVersion = 1;

    /// <summary>Makes a host on the calling thread, which becomes its main thread.</summary>
    public EngineHost(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        mainThreadId = Environment.CurrentManagedThreadId;
        Log = new EngineLog { EchoToConsole = Options.EchoLogToConsole };
        Time = new EngineTime(Options.Clock ?? new SystemClock());
        MainThread = new MainThreadQueue(Log, frameWake);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this, Options.BuildList, Math.Max(1, Options.AsyncLoadFrames));
        Application = new ApplicationServices(this, Options);
        var roots = Options.ResourceRoots.Count > 0
            ? new List<string>(Options.ResourceRoots)
            : new List<string> { Path.Combine(AppContext.BaseDirectory, "assets") };
        if (!string.IsNullOrEmpty(Options.ResourcesPath))
            roots.Insert(0, Options.ResourcesPath);
        Resources = new ResourceStore(roots);
        Random = new EngineRandom();
        Native = new NativeBridge();
        settingsPath = Options.SettingsPath;
        FlowCurrent.Value = this;
        Interlocked.Increment(ref liveHosts);
    }

    /// <summary>The host of the calling flow, else the process's host, else null.</summary>
    /// <remarks>
    /// While the process's host is the only live host (the built game), it is the answer for every flow without
    /// reading the flow's value: queueing from worker threads asks this on every call.
    /// </remarks>
    public static EngineHost? Current
    {
        get
        {
            var p = processHost;
            if (p is not null && Volatile.Read(ref liveHosts) == 1)
                return p;
            return FlowCurrent.Value ?? processHost;
        }
    }

    internal static EngineHost RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No engine host exists on this flow: make an EngineHost first (or create objects through one).");

    /// <summary>Makes this host the fallback <see cref="Current"/> for every thread of the process (the executable does this).</summary>
    public void MakeProcessHost() => processHost = this;

    /// <summary>Makes this host <see cref="Current"/> for the calling flow (for tests that switch between hosts).</summary>
    public void MakeCurrent() => FlowCurrent.Value = this;

    /// <summary>The options the host was made with.</summary>
    public EngineOptions Options { get; }

    /// <summary>Where the host is in its life.</summary>
    public HostState State { get; private set; } = HostState.Created;

    /// <summary>Clock values.</summary>
    public EngineTime Time { get; }

    /// <summary>The engine console and its subscription.</summary>
    public EngineLog Log { get; }

    /// <summary>Work posted from other threads.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Scene loading and the build list.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Quit, pause and focus, platform, folders and device.</summary>
    public ApplicationServices Application { get; }

    /// <summary>Assets shipped with the program.</summary>
    public ResourceStore Resources { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>The platform's global random source (seedable for tests; safe from any thread).</summary>
    public EngineRandom Random { get; }

    /// <summary>The native-interface bridge to the platform's plug-in classes (none are registered on this platform).</summary>
    public NativeBridge Native { get; }

    /// <summary>The window seam (headless unless the client opened a window).</summary>
    public IWindowHost Window { get; private set; } = HeadlessWindowHost.Instance;

    /// <summary>The input seam.</summary>
    public IInputBackend Input { get; set; } = HeadlessInputBackend.Instance;

    /// <summary>The audio seam.</summary>
    public IAudioBackend Audio { get; set; } = new SilentAudioBackend();

    /// <summary>The host's physics world (colliders, bodies, joints, casts and triggers), made on first use.</summary>
    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);

    internal PhysicsWorld? PhysicsIfMade => physics;

    /// <summary>Whether the calling thread is the host's main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>True while a frame is running.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public void Post(Action action) => MainThread.Post(action);

    /// <summary>
    /// Tells the host that another thread handed it work (a packet, an answer) that the next frame picks up: with
    /// a positive <see cref="EngineTime.EarlyFrameGap"/> the paced loop runs that frame at once rather than at its
    /// next paced time. Safe from any thread; cheap to call often.
    /// </summary>
    public void Wake() => frameWake.Raise();

    // How many wakes came since the host began (tests).
    internal long WakeCount => frameWake.Raises;

    /// <summary>
    /// Asks for the next frame to begin no later than <paramref name="clockTicks"/> (ticks of
    /// <see cref="EngineTime.Clock"/>) when the paced loop would begin it later: work due at a known moment runs
    /// then rather than at the first paced frame after it. A positive <see cref="EngineTime.EarlyFrameGap"/> still
    /// bounds how soon after the current frame's start that can be. It holds for the one wait after the current
    /// frame, so work still due later asks again each frame; the earliest moment asked for wins. Main thread only.
    /// </summary>
    public void RequestFrameBy(long clockTicks)
    {
        AssertMainThread("ask for a frame");
        if (clockTicks < frameAskedBy)
            frameAskedBy = clockTicks;
    }

    /// <summary>Adds a frame-point subsystem (physics, state sync, UI).</summary>
    public void AddSystem(IEngineSystem system)
    {
        AssertMainThread("add a system");
        ArgumentNullException.ThrowIfNull(system);
        if (!systems.Contains(system))
            systems.Add(system);
    }

    /// <summary>The first added system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems)
            if (s is T t)
                return t;
        return null;
    }

    /// <summary>Puts a window host in place (the client role, once at start-up).</summary>
    public void UseWindow(IWindowHost window, WindowOptions options)
    {
        AssertMainThread("open a window");
        ArgumentNullException.ThrowIfNull(window);
        if (Window.IsOpen)
            throw new InvalidOperationException("A window is already open.");
        window.Open(this, options);
        Window = window;
        if (Time.Clock is SystemClock clock)
            clock.SpinsToTheTick = true;
    }

    internal void AssertMainThread(string what)
    {
        if (Environment.CurrentManagedThreadId != mainThreadId)
            throw new InvalidOperationException($"Cannot {what} from thread {Environment.CurrentManagedThreadId}: engine objects belong to the main thread. Post the work with EngineHost.Post.");
    }

    /// <summary>
    /// Starts the host: start-up hooks before the scene load, the first scene (<paramref name="firstScene"/>, else
    /// build index 0 when the list is not empty), then the hooks after it. Fails with a clear message for an
    /// unknown scene name.
    /// </summary>
    public void Start(string? firstScene = null)
    {
        AssertMainThread("start the host");
        if (State != HostState.Created)
            throw new InvalidOperationException($"The host is already {State}; Start runs once.");
        if (firstScene is not null && !Scenes.BuildList.Contains(firstScene))
            throw new ArgumentException(UnknownSceneMessage(firstScene), nameof(firstScene));
        State = HostState.Starting;
        lastClockTicks = Time.Clock.NowTicks;
        Options.StartupHooks.Run(StartupPhase.BeforeSceneLoad, this);
        // A quit asked before the first scene (the window closed during a splash video) loads nothing more: the
        // scene would only be built, connect and be torn down again.
        if (!Application.QuitRequested)
        {
            if (firstScene is not null)
                Scenes.LoadScene(firstScene);
            else if (Scenes.BuildList.Count > 0)
                Scenes.LoadScene(0);
            Options.StartupHooks.Run(StartupPhase.AfterSceneLoad, this);
        }
        State = HostState.Running;
    }

    internal string UnknownSceneMessage(string name) =>
        $"Unknown scene '{name}'. Scenes in the build list: {(Scenes.BuildList.Count == 0 ? "(none)" : string.Join(", ", Scenes.BuildList.Names))}.";

    /// <summary>
    /// Runs frames paced to <see cref="EngineTime.TargetFrameRate"/> until quit is requested (by
    /// <see cref="ApplicationServices.Quit"/>, the window closing or <paramref name="cancel"/>), then shuts down.
    /// </summary>
    public void Run(CancellationToken cancel = default)
    {
        if (State == HostState.Created)
            Start();
        while (!Application.QuitRequested && !cancel.IsCancellationRequested)
        {
            long frameStart = Time.Clock.NowTicks;
            Tick();
            if (Window.CloseRequested)
                Application.Quit();
            if (!Application.QuitRequested)
                WaitForNextFrame(frameStart);
        }
        Shutdown();
    }

    /// <summary>
    /// Waits, as <see cref="Run"/> does between frames, for the next frame after one that began at
    /// <paramref name="frameStartTicks"/> (clock ticks): until <see cref="EngineTime.TargetFrameRate"/> says, or,
    /// with a positive <see cref="EngineTime.EarlyFrameGap"/>, until work was handed over and the gap passed, or
    /// until the moment asked for with <see cref="RequestFrameBy"/>. For loops that run <see cref="Tick"/>
    /// themselves; main thread only.
    /// </summary>
    public void WaitForNextFrame(long frameStartTicks)
    {
        AssertMainThread("wait for the next frame");
        long asked = frameAskedBy;
        frameAskedBy = long.MaxValue;
        int fps = Time.TargetFrameRate;
        if (fps <= 0)
            return;
        long next = frameStartTicks + TimeSpan.TicksPerSecond / fps;
        long gap = Time.EarlyFrameGapTicks;
        if (asked < next)
            next = Math.Max(asked, frameStartTicks + gap);
        if (gap > 0)
            Time.Clock.WaitUntil(next, frameStartTicks + gap, frameWake);
        else
            Time.Clock.WaitUntil(next);
    }

    /// <summary>Releases the host: shuts it down when it has not been.</summary>
    public void Dispose()
    {
        if (State is HostState.Created or HostState.Starting or HostState.Running)
            Shutdown();
        if (FlowCurrent.Value == this)
            FlowCurrent.Value = null;
        if (processHost == this)
            processHost = null;
        if (Interlocked.Exchange(ref disposed, 1) == 0)
            Interlocked.Decrement(ref liveHosts);
    }
}

/// <summary>The life of an <see cref="EngineHost"/>.</summary>
public enum HostState
{
    /// <summary>Made, not started.</summary>
    Created,

    /// <summary>Running its start-up hooks and first scene load.</summary>
    Starting,

    /// <summary>Running frames.</summary>
    Running,

    /// <summary>Running quit callbacks and destroying objects.</summary>
    ShuttingDown,

    /// <summary>Shut down; no more frames.</summary>
    Stopped,
}
