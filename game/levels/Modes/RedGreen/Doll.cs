using System.Collections;
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Audio;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes.RedGreen;

/// <summary>
/// The red-green doll. On the server it runs the lights of a round (green for 2 to 5 whole seconds, then red: a
/// 4.5 s prediction, 1 s of grace and a watch of 1 to 5 s in which the first player that moved over 0.25 m in a frame
/// is shot) and keeps the game's players; every process shows the light it syncs. Main thread.
/// </summary>
[LevelKind]
public sealed class Doll : NetworkBehaviour
{
    /// <summary>The prediction bar's seconds before the doll turns.</summary>
    public const float PredictionSeconds = 4.5f;

    /// <summary>Seconds from red to the start of the watch: the prediction and the grace.</summary>
    public const float WatchDelay = 5.5f;

    /// <summary>How far a player may drift during a watch.</summary>
    public const float MoveTolerance = 0.25f;

    /// <summary>The push of a shot.</summary>
    public const float ShotForce = 15f;

    /// <summary>Every client but the owner shows a shot at a player.</summary>
    public static readonly ClientCall<Doll, uint> RpcShot =
        ClientCall<Doll, uint>.Declare(nameof(RpcShot), static (d, id) => d.ShowShot(id), excludeOwner: true);

    /// <summary>Every client shows the fireworks.</summary>
    public static readonly ClientCall<Doll> RPCFirework =
        ClientCall<Doll>.Declare(nameof(RPCFirework), static d => d.Firework());

    /// <summary>Tells one device whether its player is in the game.</summary>
    public static readonly TargetCall<Doll, bool> SendINGAME =
        TargetCall<Doll, bool>.Declare(nameof(SendINGAME), static (d, state) => d.OnInGame(state));

    /// <summary>The doll turning to the field and away.</summary>
    public FeedbackPlayer? showDollAnim, hideDollAnim;

    /// <summary>The light sign.</summary>
    public Image? lightImage;

    /// <summary>The light sign's text.</summary>
    public Text? lightText;

    /// <summary>The guns.</summary>
    public ParticleSystem[] weapons = Array.Empty<ParticleSystem>();

    /// <summary>The shot's sound.</summary>
    public AudioSource? clip;

    /// <summary>The mode.</summary>
    public RedGreenLightOperator? redGreenLightOperator;

    /// <summary>The server's trigger volumes (switched off on clients).</summary>
    public GameObject? trigger;

    /// <summary>The sounds of the prediction and of green.</summary>
    public AudioSource? redLightPrediction, greenlight;

    /// <summary>The prediction bar.</summary>
    public Slider? redLightPredictionSlider;

    /// <summary>The fireworks of the ending.</summary>
    public ParticleSystem? firework;

    /// <summary>The ready zone.</summary>
    public RGL_ReadyTrigger? readyTrigger;

    /// <summary>The light: −1 none, 0 green, 1 red.</summary>
    public readonly SyncVar<int> dollState;

    /// <summary>The game's players (server).</summary>
    public readonly List<PlayerData> playersInGame = new();

    private Routine? lights, watch, prediction;
    private bool localInGame;

    /// <summary>Declares the synchronized state.</summary>
    public Doll() => dollState = Sync(-1, OnDollStateSynced, name: nameof(dollState));

    /// <summary>Whether this device's player is in the current game.</summary>
    public bool localINGAME { get => localInGame; set => localInGame = value; }

    /// <summary>Players shot on this process, in order, with the frame of the shot (the server's and each client's).</summary>
    public List<(uint NetId, long Frame)> Shots { get; } = new();

    /// <summary>Whether the doll is watching for movers now (server).</summary>
    public bool IsWatching { get; private set; }

    /// <summary>How long the last red light's watch lasts (server).</summary>
    public float WatchSeconds { get; private set; }

    /// <inheritdoc />
    protected override void Start()
    {
        if (IsClientOnly)
            trigger?.SetActive(false);
    }

    /// <summary>The record of <paramref name="c"/> in the game, or null.</summary>
    public PlayerData? Find(Controller c)
    {
        foreach (var p in playersInGame)
            if (p.controller == c)
                return p;
        return null;
    }

    // ---- the game (server) ----

    /// <summary>The round starts: the lights begin and everybody in the ready zone is in the game (server).</summary>
    public void StartGame()
    {
        if (!ServerOnly(nameof(StartGame)))
            return;
        lights?.Stop();
        lights = StartRoutine(LightCycle());
        playersInGame.Clear();
        if (readyTrigger is not null)
            foreach (var c in readyTrigger.ReadyPlayers)
                if (ModePlayers.Alive(c) && Find(c) is null)
                    playersInGame.Add(new PlayerData(c));
        foreach (var p in playersInGame)
            SendINGAME.Send(this, p.controller.ConnectionToClient, true);
    }

    private IEnumerator LightCycle()
    {
        while (true)
        {
            HideDoll(true);
            yield return new WaitForSeconds(Host.Random.Range(2, 6)); // 2, 3, 4 or 5 whole seconds
            float r = Host.Random.Range(1f, 5f);
            ShowDool(true, r);
            yield return new WaitForSeconds(r + 6f);
        }
    }

    private IEnumerator MovementCheck(float r)
    {
        yield return new WaitForSeconds(WatchDelay);
        foreach (var p in playersInGame)
        {
            p.positionTaken = false;
            if (ModePlayers.Alive(p.controller) && !p.OnFinish)
            {
                p.position = p.controller.Transform.Position;
                p.positionTaken = true;
            }
        }
        double end = Host.Time.Time + r;
        IsWatching = true;
        while (Host.Time.Time < end)
        {
            for (int i = 0; i < playersInGame.Count; i++)
            {
                var p = playersInGame[i];
                if (!ModePlayers.Alive(p.controller) || p.OnFinish)
                    continue;
                var at = p.controller.Transform.Position;
                if (!p.positionTaken)
                {
                    // Back out of the finish zone during the watch: watched from where it is now.
                    p.position = at;
                    p.positionTaken = true;
                    continue;
                }
                if (Vector3.Distance(at, p.position) > MoveTolerance)
                {
                    Shot(p);
                    playersInGame.RemoveAt(i);
                    break; // one a frame
                }
            }
            yield return null;
        }
        watch = null;
        IsWatching = false;
        playersInGame.RemoveAll(static p => !ModePlayers.Alive(p.controller));
        if (playersInGame.Count == 0)
        {
            SkipGame();
            redGreenLightOperator?.StartWarmup();
        }
        else
        {
            CheckAllFinish();
        }
    }

    /// <summary>Ends the round's game on every process: the unfinished are shot (server), the lights stop.</summary>
    public void StopGame()
    {
        if (playersInGame.Count > 0)
        {
            Firework();
            if (IsServer)
                RPCFirework.Send(this);
            for (int i = playersInGame.Count - 1; i >= 0; i--)
            {
                if (!playersInGame[i].OnFinish)
                {
                    Shot(playersInGame[i]);
                    playersInGame.RemoveAt(i);
                }
            }
        }
        StopLights();
        if (IsServer)
            HideDoll(true);
    }

    /// <summary>Nobody is left in the game: the lights stop and green shows (server).</summary>
    public void SkipGame()
    {
        StopLights();
        HideDoll(true);
    }

    private void StopLights()
    {
        redLightPredictionSlider?.GameObject.SetActive(false);
        redLightPrediction?.Stop();
        lights?.Stop();
        watch?.Stop();
        prediction?.Stop();
        lights = watch = prediction = null;
        IsWatching = false;
    }

    /// <summary>Every player of the game has finished (or none is left): the ending starts (server).</summary>
    public void CheckAllFinish()
    {
        if (!ServerOnly(nameof(CheckAllFinish)))
            return;
        foreach (var p in playersInGame)
            if (!p.OnFinish)
                return;
        redGreenLightOperator?.StartEnding();
    }

    /// <summary>Shoots a player of the game (server): the guns turn, it dies with a push away from the doll.</summary>
    public void Shot(PlayerData player)
    {
        if (!ModePlayers.Alive(player.controller) || !ServerOnly(nameof(Shot)))
            return;
        var c = player.controller;
        Aim(c.Transform.Position);
        ModePlayers.Kill(c, ModePlayers.Direction(Transform.Position, c.Transform.Position) * ShotForce);
        clip?.Play();
        Shots.Add((c.NetId, Host.Time.FrameCount));
        Host.Log.Info($"Shot player {c.NetId}");
        RpcShot.Send(this, c.NetId);
        SendINGAME.Send(this, c.ConnectionToClient, false);
    }

    private void Aim(Vector3 target)
    {
        foreach (var w in weapons)
        {
            if (w is null)
                continue;
            var dir = ModePlayers.Direction(w.Transform.Position, target);
            if (dir != Vector3.Zero)
                w.Transform.LookAt(w.Transform.Position + dir);
            w.Play();
        }
    }

    private void ShowShot(uint id)
    {
        if (IsServer)
            return; // the server's copy played it when it shot
        foreach (var c in Controller.Players)
            if (c.NetId == id)
            {
                Aim(c.Transform.Position);
                clip?.Play();
                Shots.Add((id, Host.Time.FrameCount));
            }
    }

    // ---- the lights (every process) ----

    /// <summary>Green: the doll turns away (the server also syncs it).</summary>
    public void HideDoll(bool asServer)
    {
        hideDollAnim?.Play();
        if (asServer)
            dollState.Value = 0;
        if (localInGame)
            Sign(new Color(0, 1, 0, 1), "grlght");
        greenlight?.Play();
    }

    /// <summary>Red: the prediction bar fills for 4.5 s, then the doll turns (the server also syncs it and starts the watch).</summary>
    public void ShowDool(bool asServer, float redlighttime)
    {
        if (asServer)
        {
            dollState.Value = 1;
            WatchSeconds = redlighttime;
            watch?.Stop();
            watch = StartRoutine(MovementCheck(redlighttime));
        }
        if (localInGame)
        {
            redLightPrediction?.Play();
            prediction?.Stop();
            prediction = StartRoutine(Prediction());
        }
    }

    private IEnumerator Prediction()
    {
        var slider = redLightPredictionSlider;
        slider?.GameObject.SetActive(true);
        float t = 0;
        while (t < PredictionSeconds)
        {
            if (slider is not null)
                slider.Value = t / PredictionSeconds;
            yield return null;
            t += Host.Time.DeltaTime;
        }
        slider?.GameObject.SetActive(false);
        prediction = null;
        showDollAnim?.Play();
        Sign(new Color(1, 0, 0, 1), "rdlght");
    }

    private void Sign(Color color, string key)
    {
        if (lightImage is not null)
        {
            lightImage.GameObject.SetActive(true);
            lightImage.Color = color;
        }
        if (lightText is not null)
            lightText.Value = ShellTexts.Get(key);
    }

    /// <summary>The ending's fireworks.</summary>
    public void Firework() => firework?.Play();

    private void OnInGame(bool state)
    {
        localInGame = state;
        if (!state)
            return;
        redGreenLightOperator?.ShowGameStart();
        // The first green of a round is lit before the player hears it is in the game.
        if (dollState.Value == 0)
            Sign(new Color(0, 1, 0, 1), "grlght");
    }

    private void OnDollStateSynced(int old, int value)
    {
        if (IsServer)
            return;
        if (value == 1)
            ShowDool(false, 3);
        else if (value == 0)
            HideDoll(false);
    }
}
