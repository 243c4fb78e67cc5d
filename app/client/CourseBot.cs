using System.Globalization;
using System.Numerics;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Look;
using Scalo.Game.Player.Timing;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Tasks;

namespace Scalo.App.Client;

/// <summary>
/// A scripted player of the Course for room tests ("-courseBot run" or "-courseBot watch"). Both keep a save
/// record and the task list like a device. The runner waits for a second player, steers into each flag from a
/// few steps before it (the points read from the level file), dies once in the kill pit and once falls into the
/// soft pit after flag 1, climbs, swings, rides and dodges on the way (see the moving world's part), and takes the
/// exit; the watcher logs every checkpoint and death of the other player and ends when that player leaves;
/// "rewards" and "rewards-again" play the pickups and a chest, and check them after a restart. Every step is logged
/// for the test to read.
/// </summary>
public sealed partial class CourseBot : Component, IPlayerHud, IMoveJoystick
{
    /// <summary>The switch naming the bot's part.</summary>
    public const string Switch = "-courseBot";

    private const float StepTimeout = 8f;

    private readonly Queue<Func<bool>> steps = new();
    private LevelFile? level;
    private Controller? me;
    private string part = "";
    private float stepTime;
    private int stepNumber;
    private bool sawOther;
    private readonly Dictionary<Controller, int> seen = new();

    /// <inheritdoc />
    public VirtualCamera ConnectedCamera => me!.connectedCamera!;

    /// <inheritdoc />
    public TouchDeltaInput? TouchDeltaInput => me?.touchDeltaInput;

    /// <inheritdoc />
    public IMoveJoystick TouchMoveJoystick => this;

    /// <inheritdoc />
    public Vector2 Direction { get; private set; }

    /// <inheritdoc />
    protected override void Start()
    {
        part = Cvn.Args.AsString(Switch, "");
        if (part is RewardsPart or AgainPart)
        {
            // The client's ad wrapper, as the bootstrap scene makes it, over ads that are always watched.
            Scalo.Game.Shell.Ads.AdManager.Bridge = new WatchedAds();
            Scalo.Game.Shell.Ads.AdManager.Ensure();
        }
        Host.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Host.Scenes.SceneLoaded -= OnSceneLoaded;
        ServerTiming.RemoveTimeListener(Host, OnNotice);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != "Course" || mode != LoadSceneMode.Single)
            return;
        level = LevelContent.Load("Course");
        var shell = Host.CreateObject("Bot device");
        Host.Scenes.MoveObjectToScene(shell, scene);
        shell.AddComponent<SaveSystem>();
        shell.AddComponent<TaskManager>();
        Host.Log.Info("Bot keeps a save record in the Course");
        ServerTiming.AddTimeListener(Host, OnNotice);
        sampling = part == "watch";
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (level is null)
            return;
        if (Controller.Instance is not { Initialized: true } player)
        {
            // After the exit the player is gone with the room: the last steps need only the device.
            if (part == "run" && me is not null)
                Run();
            return;
        }
        if (me != player)
        {
            me = player;
            player.InitializeCamera(this);
            Host.Log.Info("Bot plays the Course as " + part);
            if (part == "run")
                Plan();
            else if (part is RewardsPart or AgainPart)
                PlanRewards();
            else if (part is "look-a" or "look-b")
                PlanLook();
        }
        WatchMovers();
        if (part == "watch")
            Watch();
        else
            Run();
    }

    private void Plan()
    {
        steps.Enqueue(() => Controller.Players.Count >= 2);
        steps.Enqueue(() => Into("flag1", 1));
        steps.Enqueue(Log(() => "Reached flag 1"));
        steps.Enqueue(Do(() => me!.Teleport(level!.Get("jump-pit").WorldPosition + new Vector3(6, 1, 0), false)));
        steps.Enqueue(() => me!.isDead);
        steps.Enqueue(Log(() => "Died in the pit"));
        Vector3 placed = default;
        steps.Enqueue(Do(() => me!.OnRespawn += () => placed = me.Transform.Position));
        steps.Enqueue(() => !me!.isDead);
        steps.Enqueue(Log(() => $"Respawned at flag {me!.CheckpointIndex.Value}, {Distance(placed, level!.Get("flag1").WorldPosition + Vector3.UnitY)} from its point, facing {Dot(me.GetForward(), level.Get("flag1").WorldForward)}"));
        steps.Enqueue(Do(() => me!.Teleport(level!.Get("soft-pit").WorldPosition + Vector3.UnitY, false)));
        steps.Enqueue(() => Vector3.Distance(me!.Transform.Position, level!.Get("flag1").WorldPosition) < 1.6f);
        steps.Enqueue(Log(() => $"Back at flag 1 from the soft pit, dead {me!.isDead}"));
        for (int i = 2; i <= 8; i++)
        {
            int flag = i;
            steps.Enqueue(() => Into("flag" + flag, flag));
            steps.Enqueue(Log(() => $"Reached flag {flag}"));
            if (flag == 4)
                PlanClimbAndSwing();
            else if (flag == 5)
                PlanRideAndDodge();
        }
        steps.Enqueue(Log(Record));
        steps.Enqueue(Do(() => me!.Teleport(level!.Get("exit-pad").WorldPosition, false)));
        steps.Enqueue(() => !Scalo.Engine.Net.NetworkSystem.For(Host).Client.IsConnected);
        steps.Enqueue(Log(() => $"Left the room; {StoredRecord()}; signed in {Cvn.Client.Auth.IsSignedIn}"));
        steps.Enqueue(Do(() => Host.Application.Quit(0)));
    }

    private void Run()
    {
        if (steps.Count == 0)
            return;
        stepTime += Time.DeltaTime;
        // A bot that waits for the test to name its moment may wait longer than a step of play takes.
        if (stepTime > (part.StartsWith("look", StringComparison.Ordinal) ? 4 * StepTimeout : StepTimeout))
        {
            Host.Log.Error($"Bot step timed out at {me!.Transform.Position}, checkpoint {me.CheckpointIndex.Value}");
            steps.Clear();
            Host.Application.Quit(3);
            return;
        }
        if (steps.Peek()())
        {
            steps.Dequeue();
            stepTime = 0;
            stepNumber++;
            Direction = Vector2.Zero;
            steerTo = steerAlong = null;
        }
    }

    // Walks into a flag from a few steps before it, along its forward direction.
    private bool Into(string id, int index)
    {
        if (me!.CheckpointIndex.Value == index)
            return true;
        var flag = level!.Get(id);
        if (steerTo is null)
            me.Teleport(flag.WorldPosition - flag.WorldForward * 3f, false);
        steerTo = flag.WorldPosition;
        return false;
    }

    private void Watch()
    {
        foreach (var c in Controller.Players)
        {
            if (c == me)
                continue;
            sawOther = true;
            int index = c.CheckpointIndex.Value;
            if (!seen.TryGetValue(c, out int last) || last != index)
            {
                seen[c] = index;
                Host.Log.Info($"Saw checkpoint {index} of #{c.NetId}");
            }
        }
        if (seen.Count == 0)
            return;
        foreach (var c in seen.Keys)
            if (c.IsDestroyed)
            {
                Host.Log.Info("The other player left");
                seen.Clear();
                Host.Application.Quit(0);
                return;
            }
        if (!hookedDeaths)
        {
            hookedDeaths = true;
            Controller.OnPlayerDead += c => { if (c != me) Host.Log.Info($"Saw death of #{c.NetId}"); };
            Controller.OnPlayerDestroyed += c => { if (c != me && sawOther) Host.Log.Info($"Saw #{c.NetId} go"); };
        }
    }

    private bool hookedDeaths;

    private string Record()
    {
        var data = SaveSystem.Instance?.Data.GetLevelData("Course");
        int end = TaskManager.Instance?.Tasks.FirstOrDefault(t => t.Template.TriggerID == "endCourse")?.CurrentActions ?? -1;
        return $"record Course {data?.checkpointIndex} completed {data?.Completed} endCourse {end}";
    }

    // The record as the device stored it.
    private string StoredRecord()
    {
        if (!JsonRecord.TryRead<SaveSystemData>(Host.Settings.GetString(SaveSystem.Key), out var data, out var error))
            return "no stored record: " + error;
        var course = data.GetLevelData("Course");
        return $"stored Course {course.checkpointIndex} completed {course.Completed}";
    }

    private Vector2 StickFor(Vector3 world) => StickAim.For(me!, world);

    private static string Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b).ToString("0.00", CultureInfo.InvariantCulture);

    private static string Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b).ToString("0.00", CultureInfo.InvariantCulture);

    private Func<bool> Log(Func<string> text) => () =>
    {
        Host.Log.Info("Bot: " + text());
        return true;
    };

    private static Func<bool> Do(Action action) => () =>
    {
        action();
        return true;
    };
}
