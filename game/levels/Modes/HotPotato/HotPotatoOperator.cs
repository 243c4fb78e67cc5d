using System.Collections;
using System.Globalization;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Model;
using Scalo.Game.Shell.Settings;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Triggers;
using Scalo.Game.Levels.Shell;

namespace Scalo.Game.Levels.Modes.HotPotato;

/// <summary>
/// Hot potato. The server runs everything from its start: a waiting window; with two players or more a 3-2-1
/// start; everybody to the arena; after 3 s of running away one player gets the potato with a 10 s fuse and passes
/// it by coming within 5.5 m of another; at 0 the holder and those nearest explode, until a quarter of the room (at
/// least one) is left, who win: coins for 15 s, then everybody back to the waiting area. Clients show only what the
/// server syncs and calls. Main thread.
/// </summary>
[LevelKind]
public sealed class HotPotatoOperator : NetworkBehaviour
{
    /// <summary>How close a holder passes the potato.</summary>
    public const float PassDistance = 5.5f;

    /// <summary>How far an explosion reaches.</summary>
    public const float ExplodeDistance = 6.5f;

    /// <summary>Seconds between two passes.</summary>
    public const float PassCooldown = 1f;

    /// <summary>Seconds of running away before the first holder is drawn.</summary>
    public const float RunAwaySeconds = 3f;

    /// <summary>Seconds of the winners' ending.</summary>
    public const int EndingSeconds = 15;

    private static readonly WaitForSeconds OneSecond = new(1f);

    // ---- sync surface ----

    /// <summary>Shrinks or restores the death zone: to size × the start size over the seconds given.</summary>
    public static readonly ClientCall<HotPotatoOperator, (float Size, float Time)> RpcSetDeathZone =
        ClientCall<HotPotatoOperator, (float, float)>.Declare(nameof(RpcSetDeathZone), static (o, a) => o.SetDeathZone(a.Item1, a.Item2));

    /// <summary>The explosion at a point.</summary>
    public static readonly ClientCall<HotPotatoOperator, Vector3> RPCExplode =
        ClientCall<HotPotatoOperator, Vector3>.Declare(nameof(RPCExplode), static (o, p) => o.Explode(p));

    /// <summary>The winners' fireworks at a point.</summary>
    public static readonly ClientCall<HotPotatoOperator, Vector3> RPCFirework =
        ClientCall<HotPotatoOperator, Vector3>.Declare(nameof(RPCFirework), static (o, p) => o.Fireworks(p));

    /// <summary>A new holder.</summary>
    public static readonly ClientCall<HotPotatoOperator, int> RpcUpdatePotatoHolder =
        ClientCall<HotPotatoOperator, int>.Declare(nameof(RpcUpdatePotatoHolder), static (o, id) => o.SetHolder(id));

    /// <summary>The fuse's seconds.</summary>
    public static readonly ClientCall<HotPotatoOperator, float> RpcUpdatePotatoTimer =
        ClientCall<HotPotatoOperator, float>.Declare(nameof(RpcUpdatePotatoTimer), static (o, t) => o.ShowFuse(t));

    /// <summary>The waiting window's seconds.</summary>
    public static readonly ClientCall<HotPotatoOperator, float> RpcUpdateWaitingTimer =
        ClientCall<HotPotatoOperator, float>.Declare(nameof(RpcUpdateWaitingTimer), static (o, t) => o.ShowLine(Line("wtngfpls", t)));

    /// <summary>The coins of the ending on (true) or off.</summary>
    public static readonly ClientCall<HotPotatoOperator, bool> RpcShowCoins =
        ClientCall<HotPotatoOperator, bool>.Declare(nameof(RpcShowCoins), static (o, on) => o.ShowCoins(on));

    /// <summary>The ending's seconds.</summary>
    public static readonly ClientCall<HotPotatoOperator, float> RpcUpdateEndingTimer =
        ClientCall<HotPotatoOperator, float>.Declare(nameof(RpcUpdateEndingTimer), static (o, t) =>
        {
            o.ShowLine(Line("ending", t));
            LevelShell.For(o.Host).ShowShopButton(true);
        });

    /// <summary>The start's seconds.</summary>
    public static readonly ClientCall<HotPotatoOperator, float> RpcUpdateStartingTimer =
        ClientCall<HotPotatoOperator, float>.Declare(nameof(RpcUpdateStartingTimer), static (o, t) => o.ShowLine(Line("strtnin", t)));

    /// <summary>Clears the waiting line.</summary>
    public static readonly ClientCall<HotPotatoOperator> RpcClearWaitingTimer =
        ClientCall<HotPotatoOperator>.Declare(nameof(RpcClearWaitingTimer), static o => o.ClearLine());

    /// <summary>Shows the potato.</summary>
    public static readonly ClientCall<HotPotatoOperator> RpcShowPotato =
        ClientCall<HotPotatoOperator>.Declare(nameof(RpcShowPotato), static o => o.potatoHidden = false);

    /// <summary>Hides the potato (it stays hidden until shown again).</summary>
    public static readonly ClientCall<HotPotatoOperator> RpcHidePotato =
        ClientCall<HotPotatoOperator>.Declare(nameof(RpcHidePotato), static o => o.potatoHidden = true);

    /// <summary>One screen message to one player.</summary>
    public static readonly TargetCall<HotPotatoOperator, int> RPCShowMessage =
        TargetCall<HotPotatoOperator, int>.Declare(nameof(RPCShowMessage), static (o, m) => o.OnMessage(m));

    // ---- scene settings ----

    /// <summary>The fuse in seconds.</summary>
    public float potatoTimer = 10f;

    /// <summary>Seconds of one waiting window.</summary>
    public float playerWaitTime = 10f;

    /// <summary>The fuse display.</summary>
    public Text? timerText;

    /// <summary>The fuse display's group.</summary>
    public GameObject? timerGroup;

    /// <summary>The waiting, starting and ending line.</summary>
    public Text? waitingText;

    /// <summary>The potato.</summary>
    public Transform? potatoTransform;

    /// <summary>Where players are put for a round and after it.</summary>
    public Transform? roundPosition, waitPosition;

    /// <summary>The potato's place over the holder's head, in the head's rotation.</summary>
    public Vector3 potatoOffset = new(0, 2, 0);

    /// <summary>The explosion's sound.</summary>
    public AudioSource? explodeSound;

    /// <summary>The explosion and the winners' fireworks.</summary>
    public ParticleSystem? explodeParticles, fireworks;

    /// <summary>The ending's coins.</summary>
    public ObjectSpawner? coinSpawner;

    /// <summary>The arena's death zone, scaled in x and z.</summary>
    public Transform? deathZone;

    /// <summary>The four screen messages.</summary>
    public GameObject? messageYouBombed, messageAnotherBomb, messageWin, messageRunAway;

    // ---- state ----

    /// <summary>The holder's network id (−1 nobody).</summary>
    public readonly SyncVar<int> currentPotatoHolderId;

    /// <summary>Seconds left on the fuse (server).</summary>
    public float currentPotatoTimer;

    /// <summary>Round, ending and run-away flags (server).</summary>
    public bool isRoundActive, endingProcess, isRunaway;

    /// <summary>The round's players (server).</summary>
    public readonly List<Controller> players = new();

    /// <summary>Players that must be left for the round to end (server).</summary>
    public int playersToEnd = 1;

    /// <summary>Network ids exploded in this round (server).</summary>
    public readonly HashSet<uint> losers = new();

    /// <summary>The pass cooldown (server).</summary>
    public float previousHolderTimer;

    private Routine? waitingRoutine, runawayRoutine, fuseRoutine, endingRoutine;
    private float startDeathZoneSize = 1f;
    private Transform? potatoParent;
    private bool potatoHidden = true;
    private Routine? deathZoneRoutine;
    private bool subscribed;
    private readonly List<Controller> near = new();

    /// <summary>Declares the synchronized state.</summary>
    public HotPotatoOperator() => currentPotatoHolderId = Sync(-1, OnPotatoHolderChanged, name: nameof(currentPotatoHolderId));

    /// <summary>The screen messages this device received, oldest first.</summary>
    public List<Messages> ReceivedMessages { get; } = new();

    /// <summary>Whether the potato shows on this process.</summary>
    public bool PotatoShown => potatoTransform is not null && potatoTransform.GameObject.ActiveSelf;

    /// <summary>The transform the potato follows on this process, or null.</summary>
    public Transform? PotatoParent => potatoParent;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (deathZone is not null)
            startDeathZoneSize = deathZone.LocalScale.X;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        Controller.OnPlayerDestroyed += OnPlayerDestroyed;
        subscribed = true;
        if (IsServer && Identity!.Server is { Active: true })
            EndRound(); // the first waiting window opens with the server
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (subscribed && EngineHost.Current is not null)
            Controller.OnPlayerDestroyed -= OnPlayerDestroyed;
    }

    // ---- queries ----

    /// <summary>The round's players without the gone and dead ones (they are dropped from the list).</summary>
    public List<Controller> GetPlayersInGame()
    {
        players.RemoveAll(static c => !ModePlayers.Alive(c) || c.deadSync is { IsDead: true });
        return players;
    }

    /// <summary>A new list of the round's players not exploded yet.</summary>
    public List<Controller> GetLivePlayer()
    {
        var list = new List<Controller>();
        foreach (var p in GetPlayersInGame())
            if (!losers.Contains(p.NetId))
                list.Add(p);
        return list;
    }

    /// <summary>The live players within <paramref name="radius"/> of <paramref name="point"/>, nearest first.</summary>
    public List<Controller> GetNearPlayers(Vector3 point, float radius)
    {
        var list = GetLivePlayer();
        list.RemoveAll(p => Vector3.Distance(p.Transform.Position, point) > radius);
        list.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, point).CompareTo(Vector3.DistanceSquared(b.Transform.Position, point)));
        return list;
    }

    /// <summary>Sends a screen message to every live player.</summary>
    public void ShowMessage(Messages message)
    {
        foreach (var p in GetLivePlayer())
            ShowMessage(p.ConnectionToClient, message);
    }

    /// <summary>Sends a screen message to one connection.</summary>
    public void ShowMessage(NetworkConnection? connection, Messages message) => RPCShowMessage.Send(this, connection, (int)message);

    // ---- waiting ----

    /// <summary>Opens the waiting window (server).</summary>
    public void WaitForPlayers()
    {
        if (!ServerOnly(nameof(WaitForPlayers)))
            return;
        waitingRoutine?.Stop();
        waitingRoutine = StartRoutine(Waiting());
    }

    private IEnumerator Waiting()
    {
        while (true)
        {
            double end = Host.Time.Time + playerWaitTime;
            while (Host.Time.Time < end - 1e-6)
            {
                RpcUpdateWaitingTimer.Send(this, (float)Math.Ceiling(end - Host.Time.Time - 1e-6));
                yield return OneSecond;
            }
            if (Controller.Players.Count < 2)
                continue;
            bool dropped = false;
            for (int t = 3; t >= 1; t--)
            {
                if (t < 3 && Controller.Players.Count <= 1)
                {
                    dropped = true;
                    break;
                }
                RpcUpdateStartingTimer.Send(this, t);
                yield return OneSecond;
            }
            if (dropped)
                continue;
            int notWatching = 0;
            foreach (var p in Controller.Players)
                if (p.watchAdSync is not { isWatchAd.Value: true })
                    notWatching++;
            if (notWatching > 1)
            {
                RpcClearWaitingTimer.Send(this);
                waitingRoutine = null;
                StartNewRound();
                yield break;
            }
        }
    }

    // ---- the round ----

    /// <summary>Starts a round with the room's players (server).</summary>
    public void StartNewRound()
    {
        if (!ServerOnly(nameof(StartNewRound)) || isRoundActive)
            return;
        isRoundActive = true;
        waitingRoutine?.Stop();
        waitingRoutine = null;
        players.Clear();
        foreach (var p in Controller.Players)
            if (p.watchAdSync is not { isWatchAd.Value: true })
                players.Add(p); // a player watching an ad sits the round out
        GetPlayersInGame();
        playersToEnd = PlayersToEnd(Controller.Players.Count);
        losers.Clear();
        ShowMessage(Messages.RunAway);
        // Around the arena's middle, each apart from the others and beyond the passing distance where the ring
        // allows: at one point the first holder would pass the potato at once, and nobody could see anybody.
        var at = roundPosition?.Position ?? Transform.Position;
        for (int i = 0; i < players.Count; i++)
            if (!losers.Contains(players[i].NetId))
                ModePlayers.Teleport(players[i], at + ModePlayers.Ring(i, players.Count, RoundRingRadius));
        runawayRoutine?.Stop();
        runawayRoutine = StartRoutine(RunAway());
    }

    /// <summary>Metres from the arena's middle at which the round's players start.</summary>
    public const float RoundRingRadius = 7f;

    /// <summary>Metres between players put back in the waiting area.</summary>
    public const float SpreadSpacing = 1.5f;

    /// <summary>How many players end a round in a room of <paramref name="roomPlayers"/>: a quarter, at least one.</summary>
    public static int PlayersToEnd(int roomPlayers) => Math.Max(1, (int)(0.25 * roomPlayers));

    private IEnumerator RunAway()
    {
        isRunaway = true;
        yield return new WaitForSeconds(RunAwaySeconds);
        runawayRoutine = null;
        SelectRandomPotatoHolder();
        isRunaway = false;
    }

    /// <summary>Draws a holder among the live players and lights a fresh fuse, or ends the round (server).</summary>
    public void SelectRandomPotatoHolder()
    {
        if (!ServerOnly(nameof(SelectRandomPotatoHolder)))
            return;
        int inRound = GetPlayersInGame().Count;
        if (playersToEnd >= inRound)
        {
            if (inRound == 0)
                EndRound();
            else
                StartEnding();
            return;
        }
        var live = GetLivePlayer();
        if (live.Count == 0)
        {
            StartEnding();
            return;
        }
        var holder = live[Host.Random.Range(0, live.Count)];
        currentPotatoHolderId.Value = (int)holder.NetId;
        Host.Log.Info(holder.NetId.ToString(CultureInfo.InvariantCulture) + " take potato");
        ShowMessage(holder.ConnectionToClient, Messages.YouBombed);
        RpcShowPotato.Send(this);
        fuseRoutine?.Stop();
        fuseRoutine = StartRoutine(PotatoTimer());
    }

    private IEnumerator PotatoTimer()
    {
        currentPotatoTimer = potatoTimer;
        while (currentPotatoTimer > 0 && isRoundActive)
        {
            RpcUpdatePotatoTimer.Send(this, currentPotatoTimer);
            yield return OneSecond;
            currentPotatoTimer -= 1;
        }
        fuseRoutine = null;
        if (isRoundActive)
            ExplodePotato();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isRoundActive || endingProcess || isRunaway || !IsServer)
            return;
        if (previousHolderTimer > 0)
        {
            previousHolderTimer -= Host.Time.DeltaTime;
            return;
        }
        var round = GetPlayersInGame();
        Controller? holder = null;
        foreach (var p in round)
            if ((int)p.NetId == currentPotatoHolderId.Value)
                holder = p;
        if (holder is null)
        {
            // A holder who left or died is replaced.
            if (fuseRoutine is not null || currentPotatoHolderId.Value != -1)
                SelectRandomPotatoHolder();
            return;
        }
        Controller? nearest = null;
        float best = float.MaxValue;
        var from = holder.Transform.Position;
        foreach (var p in round)
        {
            if (p == holder)
                continue;
            float d = Vector3.Distance(p.Transform.Position, from);
            if (d <= PassDistance && d < best)
            {
                best = d;
                nearest = p;
            }
        }
        if (nearest is null)
            return;
        previousHolderTimer = PassCooldown;
        ShowMessage(holder.ConnectionToClient, Messages.AnotherBomb);
        PassPotato((int)nearest.NetId);
    }

    /// <summary>Hands the potato to a round player not exploded yet (server).</summary>
    public void PassPotato(int targetPlayerId)
    {
        if (!ServerOnly(nameof(PassPotato)) || !isRoundActive || currentPotatoHolderId.Value == -1)
            return;
        Controller? target = null;
        foreach (var p in players)
            if ((int)p.NetId == targetPlayerId && ModePlayers.Alive(p))
                target = p;
        if (target is null || losers.Contains((uint)targetPlayerId))
            return;
        ShowMessage(target.ConnectionToClient, Messages.YouBombed);
        currentPotatoHolderId.Value = targetPlayerId;
        RpcUpdatePotatoHolder.Send(this, targetPlayerId);
        RpcShowPotato.Send(this);
    }

    /// <summary>The fuse ran out: the holder and those nearest explode, as many as the round can lose (server).</summary>
    public void ExplodePotato()
    {
        if (!ServerOnly(nameof(ExplodePotato)))
            return;
        int holderId = currentPotatoHolderId.Value;
        Host.Log.Info($"Player {holderId} got exploded!");
        var live = GetLivePlayer();
        int budget = Math.Max(0, live.Count - playersToEnd);
        Host.Log.Info("Can explode:" + budget.ToString(CultureInfo.InvariantCulture));
        Controller? holder = live.Find(p => (int)p.NetId == holderId);
        if (holder is not null)
        {
            var at = holder.Transform.Position;
            // The holder stands at distance 0, so it comes first.
            near.Clear();
            near.Add(holder);
            foreach (var p in GetNearPlayers(at, ExplodeDistance))
                if (p != holder)
                    near.Add(p);
            foreach (var victim in near)
            {
                if (budget < 1)
                    break;
                budget--;
                losers.Add(victim.NetId);
                var push = victim == holder ? Vector3.Zero : ModePlayers.Direction(at, victim.Transform.Position) * 10f;
                ModePlayers.Kill(victim, push);
                if (victim == holder)
                {
                    if (currentPotatoHolderId.Value == holderId)
                        currentPotatoHolderId.Value = -1;
                    RPCExplode.Send(this, at);
                    RpcHidePotato.Send(this);
                }
            }
            near.Clear();
        }
        CheckRemainingPlayers();
    }

    /// <summary>More live players than must be left: a new holder; otherwise the ending (server).</summary>
    public void CheckRemainingPlayers()
    {
        if (!ServerOnly(nameof(CheckRemainingPlayers)))
            return;
        if (GetLivePlayer().Count > playersToEnd)
        {
            SelectRandomPotatoHolder();
            return;
        }
        Host.Log.Info("End round 2");
        StartEnding();
    }

    private void StartEnding()
    {
        if (endingProcess)
            return;
        endingRoutine = StartRoutine(EndingProcess());
    }

    /// <summary>The winners' ending: fireworks, coins and 15 s, then the round ends (server routine).</summary>
    public IEnumerator EndingProcess()
    {
        if (endingProcess || !ServerOnly(nameof(EndingProcess)))
            yield break;
        endingProcess = true;
        isRunaway = false;
        RPCFirework.Send(this, fireworks?.Transform.Position ?? Transform.Position);
        RpcHidePotato.Send(this);
        runawayRoutine?.Stop();
        fuseRoutine?.Stop();
        runawayRoutine = fuseRoutine = null;
        RpcShowCoins.Send(this, true);
        RpcSetDeathZone.Send(this, (1f, 0f));
        ShowMessage(Messages.Win);
        for (int t = EndingSeconds; t >= 1; t--)
        {
            RpcUpdateEndingTimer.Send(this, t);
            yield return OneSecond;
        }
        endingProcess = false;
        endingRoutine = null;
        RpcShowCoins.Send(this, false);
        EndRound();
    }

    /// <summary>Ends the round: everybody live back to the waiting area and a new waiting window (server).</summary>
    public void EndRound()
    {
        if (!ServerOnly(nameof(EndRound)))
            return;
        isRoundActive = false;
        isRunaway = false;
        currentPotatoHolderId.Value = -1;
        currentPotatoTimer = 0;
        fuseRoutine?.Stop();
        runawayRoutine?.Stop();
        fuseRoutine = runawayRoutine = null;
        RpcSetDeathZone.Send(this, (1f, 0f));
        var at = waitPosition?.Position ?? Transform.Position;
        var live = GetLivePlayer();
        for (int i = 0; i < live.Count; i++)
            ModePlayers.Teleport(live[i], at + ModePlayers.Row(i, SpreadSpacing));
        Host.Log.Info($"Hot potato round over: {live.Count} back to the waiting area");
        WaitForPlayers();
        RpcUpdatePotatoTimer.Send(this, 0f);
        RpcHidePotato.Send(this);
    }

    private void OnPlayerDestroyed(Controller c)
    {
        // The potato never follows a head that is gone.
        if ((int)c.NetId == currentPotatoHolderId.Value || (potatoParent is not null && potatoParent.IsDestroyed))
        {
            potatoParent = null;
            potatoTransform?.SetParent(null);
        }
    }

    // ---- what clients show ----

    private void OnPotatoHolderChanged(int old, int value) => SetHolder(value);

    private void SetHolder(int id)
    {
        if (id == -1)
        {
            potatoParent = null; // nobody holds it: it follows no head
            return;
        }
        foreach (var p in Controller.Players)
            if ((int)p.NetId == id)
                potatoParent = HeadOf(p);
    }

    /// <summary>The head of the character's shown model, else the character itself.</summary>
    public static Transform HeadOf(Controller c)
    {
        foreach (var point in c.GetComponentsInChildren<SkinPoint>())
            if (point.Transform.Parent is { } head)
                return head;
        return c.Transform;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (potatoTransform is null || !IsClient)
            return;
        bool show = !potatoHidden && potatoParent is { IsDestroyed: false } && potatoParent.GameObject.ActiveInHierarchy;
        if (potatoTransform.GameObject.ActiveSelf != show)
            potatoTransform.GameObject.SetActive(show);
        if (!show)
            return;
        var rotation = potatoParent!.Rotation;
        potatoTransform.Position = potatoParent.Position + Vector3.Transform(potatoOffset, rotation);
        potatoTransform.Rotation = rotation;
    }

    private void ShowFuse(float t)
    {
        if (timerText is not null)
            timerText.Value = Math.Clamp(t, 0f, potatoTimer).ToString(CultureInfo.InvariantCulture);
        timerGroup?.SetActive(true);
        waitingText?.GameObject.SetActive(false);
    }

    // The seconds fill the text's place for them; a text without one gets them after it.
    private static string Line(string key, float seconds)
    {
        int whole = (int)seconds;
        string text = ShellTexts.Get(key);
        return text.Contains("{0}", StringComparison.Ordinal) ? ShellTexts.Format(key, whole) : text + " " + whole.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowLine(string line)
    {
        if (waitingText is not null)
        {
            waitingText.Value = line;
            waitingText.GameObject.SetActive(true);
        }
        timerGroup?.SetActive(false);
    }

    private void ClearLine()
    {
        if (waitingText is not null)
            waitingText.Value = "";
    }

    /// <summary>The waiting line on this process.</summary>
    public string WaitingLine => waitingText?.Value ?? "";

    /// <summary>The fuse text on this process.</summary>
    public string FuseLine => timerText?.Value ?? "";

    private void OnMessage(int m)
    {
        if (m < 0 || m > (int)Messages.RunAway)
            return;
        var message = (Messages)m;
        ReceivedMessages.Add(message);
        Host.Log.Info("Hot potato message " + message);
        var shown = message switch
        {
            Messages.YouBombed => messageYouBombed,
            Messages.AnotherBomb => messageAnotherBomb,
            Messages.Win => messageWin,
            _ => messageRunAway,
        };
        shown?.SetActive(true);
        if (message == Messages.RunAway)
        {
            SoundManager.ReplayMusic();
            // A round is no time for shopping: the button (and an open shop) goes until the ending.
            LevelShell.For(Host).ShowShopButton(false);
        }
    }

    private void Explode(Vector3 at)
    {
        if (explodeParticles is not null)
        {
            explodeParticles.Transform.Position = at;
            explodeParticles.Play();
        }
        explodeSound?.Play();
    }

    private void Fireworks(Vector3 at)
    {
        if (fireworks is null)
            return;
        fireworks.Transform.Position = at;
        fireworks.Play();
    }

    private void ShowCoins(bool on)
    {
        Host.Log.Info(on ? "Hot potato coins shown" : "Hot potato coins removed");
        if (coinSpawner is null)
            return;
        if (on)
            coinSpawner.SpawnObjects();
        else
            coinSpawner.RemoveObjects();
    }

    /// <summary>Whether the ending's coins stand on this process.</summary>
    public bool CoinsShown => coinSpawner is { } coins && coins.spawnedObjects.Exists(c => !c.IsDestroyed);

    private void SetDeathZone(float size, float time)
    {
        deathZoneRoutine?.Stop();
        deathZoneRoutine = null;
        if (deathZone is null)
            return;
        float target = size * startDeathZoneSize;
        if (time <= 0)
        {
            Scale(target);
            return;
        }
        deathZoneRoutine = StartRoutine(ResizeDeathZone(deathZone.LocalScale.X, target, time));
    }

    private IEnumerator ResizeDeathZone(float from, float to, float time)
    {
        float t = 0;
        while (t < time)
        {
            t += Host.Time.DeltaTime;
            Scale(from + (to - from) * Math.Min(1f, t / time));
            yield return null;
        }
    }

    private void Scale(float xz)
    {
        var s = deathZone!.LocalScale;
        deathZone.LocalScale = new Vector3(xz, s.Y, xz);
    }
}
