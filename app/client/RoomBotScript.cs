using System.Globalization;
using System.Numerics;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Game.Player.Abilities;
using Scalo.Game.Player.Abilities.Portal;
using Scalo.Game.Player.Character;
using Scalo.Game.Player.Chat;
using Scalo.Game.Player.Core;
using Scalo.Game.Player.Sync;

namespace Scalo.App.Client;

/// <summary>
/// A scripted player for room tests ("-botScript file"): once its character is in the room it runs the file's
/// lines in order, through the game's own paths (the chat window, the ability grants, the portal gun) or, as a
/// modified client would, straight to the room's commands. It logs every chat line its window gets and every
/// shot another player's gun plays here, so the test reads what each client saw.
/// </summary>
/// <remarks>
/// Lines: "nick NAME", "waitplayers N", "waitfewer N" (until fewer than N players are here), "leave" (leaves the
/// room as the stand-in does and ends the process), "wait SECONDS", "chat TEXT", "rawchat NICK|TEXT", "flood N",
/// "grant ID SECONDS", "goto X Y Z" (the feet there at once), "gunshot BLUE DX DY DZ PX PY PZ NX NY NZ TIME" (through the gun: played here and sent),
/// "rawshot COUNT BLUE DX DY DZ PX PY PZ NX NY NZ TIME" (the command COUNT times in one frame; "NaN" allowed),
/// "portals" (logs where every gun's portals are), "hold KEY" / "release KEY" (the scripted keyboard the HUD reads:
/// W, A, S, D, Space, LeftShift...), "settle" (until the own character stands still on the ground), "report" (logs
/// the own position), "whoami" (logs the own player's net id), "waitseen NAME TRIGGER" (until this client played that trigger on NAME's copy),
/// "waitstill NAME" (until NAME's copy has stood still for half a second; logs where), "dress MODEL BOARD ITEM"
/// (the model, the hoverboard out with that board and the held item, through the player's own calls),
/// "describe NAME" (logs what this client shows of NAME), "#" comments. Waits for a condition give up after 30 s.
/// It also logs every animation trigger a copy plays here.
/// </remarks>
public sealed class RoomBotScript : Component
{
    /// <summary>The switch naming the script file.</summary>
    public const string Switch = "-botScript";

    private readonly Queue<string> lines = new();
    private readonly HashSet<PortalGunAbillity> watched = new();
    private readonly HashSet<AnimatorSync> listened = new();
    private readonly HashSet<string> seen = new();
    private Controller? player;
    private double resumeAt;
    private int waitPlayers;
    private bool hooked;
    // A wait for a condition: what ends it, what it does then (true: it held; false: it gave up) and its deadline.
    private Func<double, bool>? until;
    private Action<bool>? then;
    private double untilDeadline;
    private Vector3 lastSeenAt;
    private double stillSince;

    /// <summary>Seconds a wait for a condition may take.</summary>
    public const double ConditionSeconds = 30;

    /// <inheritdoc />
    protected override void Start()
    {
        string path = Cvn.Args.AsString(Switch, string.Empty);
        if (path.Length == 0 || !File.Exists(path))
        {
            Host.Log.Error("No bot script at '" + path + "'");
            return;
        }
        foreach (var line in File.ReadAllLines(path))
            if (line.Trim() is { Length: > 0 } l && l[0] != '#')
                lines.Enqueue(l);
        Host.Log.Info($"Bot script with {lines.Count} lines");
    }

    /// <inheritdoc />
    protected override void Update()
    {
        player = Controller.Instance;
        if (player is null || !player.Initialized)
            return;
        if (!hooked && FindChat() is { } chat)
        {
            hooked = true;
            chat.LineAdded += l => Host.Log.Info("Chat line: " + l);
        }
        WatchGuns();
        WatchTriggers();
        double now = Host.Time.UnscaledTime;
        if (until is not null)
        {
            bool held = until(now);
            if (!held && now < untilDeadline)
                return;
            var done = then;
            until = null;
            then = null;
            done?.Invoke(held);
        }
        while (lines.Count > 0 && until is null)
        {
            if (now < resumeAt || Controller.Players.Count < waitPlayers)
                return;
            waitPlayers = 0;
            Run(lines.Dequeue(), now);
        }
    }

    private void Run(string line, double now)
    {
        Host.Log.Info("Bot does: " + (line.Length > 80 ? line[..80] + "…" : line));
        int space = line.IndexOf(' ');
        string verb = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..];
        var p = player!;
        switch (verb)
        {
            case "nick":
                PerHost<PlayerSession>.For(Host).Nickname = rest;
                if (p.GetComponent<CharacterNickname>() is { } name)
                    name.Nickname.Value = CharacterNickname.Sanitize(rest);
                break;
            case "waitplayers":
                waitPlayers = int.Parse(rest, CultureInfo.InvariantCulture);
                break;
            case "waitfewer":
                int fewer = int.Parse(rest, CultureInfo.InvariantCulture);
                Wait(now, _ => Controller.Players.Count < fewer,
                    held => Host.Log.Info(held ? $"Fewer than {fewer} players" : $"Never fewer than {fewer} players"));
                break;
            case "leave":
                if (RoomJoinStandIn.NetworkSystemReady() is { } network)
                    RoomJoinStandIn.LeaveAndQuit(Host, network);
                else
                    Host.Log.Error("Not in a room: nothing to leave");
                break;
            case "wait":
                resumeAt = now + double.Parse(rest, CultureInfo.InvariantCulture);
                break;
            case "chat":
                if (FindChat() is { } chat)
                {
                    chat.chatInput!.Value = rest;
                    chat.SendMessage();
                }
                break;
            case "rawchat":
                int bar = rest.IndexOf('|');
                ChatListener.CmdSendMessage.Send(p.chatListener!, (rest[(bar + 1)..], rest[..bar]));
                break;
            case "flood":
                int n = int.Parse(rest, CultureInfo.InvariantCulture);
                for (int i = 0; i < n; i++)
                    ChatListener.CmdSendMessage.Send(p.chatListener!, ("flood " + i, "x"));
                break;
            case "grant":
                var g = Numbers(rest);
                AbilityManager.AddAbilityGlobal((int)g[0], g[1]);
                break;
            case "gunshot":
                Gun(p)?.ShotPortalAll(Shot(Numbers(rest), 0));
                break;
            case "rawshot":
                var r = Numbers(rest);
                var shot = Shot(r, 1);
                for (int i = 0; i < (int)r[0]; i++)
                    PortalGunSync.Shot.Send(p.GetComponent<PortalGunSync>()!, shot);
                break;
            case "goto":
                var at = Numbers(rest);
                p.Teleport(new Vector3(at[0], at[1] - 1, at[2]), false); // the feet at the point
                break;
            case "portals":
                foreach (var c in Controller.Players)
                    if (Gun(c) is { } gun)
                        Host.Log.Info($"Portals of {Label(c)}: blue {Where(gun.blueportal)} orange {Where(gun.orangeportal)}");
                break;
            case "hold":
                InputSystem.For(Host).Script.Press(Enum.Parse<KeyCode>(rest, ignoreCase: true));
                break;
            case "release":
                InputSystem.For(Host).Script.Release(Enum.Parse<KeyCode>(rest, ignoreCase: true));
                break;
            case "settle":
                Wait(now, t => p.isGrounded && !p.isFalling && StillFor(p, t), held => Host.Log.Info(held ? "Settled" : "Never settled"));
                break;
            case "report":
                Host.Log.Info($"Position of {Label(p)}: {Format(p.Transform.Position)}");
                break;
            case "whoami":
                Host.Log.Info($"Net id of {Label(p)}: {p.NetId}");
                break;
            case "waitseen":
                int cut = rest.LastIndexOf(' ');
                string who = rest[..cut], trigger = rest[(cut + 1)..];
                Wait(now, _ => seen.Contains(who + ":" + trigger), held => Host.Log.Info(held ? $"Saw {who} {trigger}" : $"Never saw {who} {trigger}"));
                break;
            case "waitstill":
                Wait(now, t => Find(rest) is { } still && StillFor(still, t),
                    held => Host.Log.Info(held && Find(rest) is { } c ? $"Copy of {rest} at {Format(c.Transform.Position)}" : $"Copy of {rest} never settled"));
                break;
            case "dress":
                var d = Numbers(rest);
                p.GetComponent<SkinSync>()!.SelectModel((int)d[0]);
                p.hoverboardSync!.SetHoverboardState(true);
                p.hoverboardSync.SetHoverboardID((int)d[1]);
                p.GetComponent<ItemSync>()!.SetHandID((int)d[2]);
                Host.Log.Info("Dressed");
                break;
            case "describe":
                Host.Log.Info(Find(rest) is { } o ? $"Copy of {rest}: {Describe(o)}" : $"No copy of {rest}");
                break;
            default:
                Host.Log.Error("Unknown bot line: " + line);
                break;
        }
    }

    private void Wait(double now, Func<double, bool> condition, Action<bool> done)
    {
        until = condition;
        then = done;
        untilDeadline = now + ConditionSeconds;
        lastSeenAt = new Vector3(float.NaN);
        stillSince = now;
    }

    // Whether the character has moved less than a centimetre over the last half second (the clock runs on).
    private bool StillFor(Controller c, double now)
    {
        var at = c.Transform.Position;
        if (!(Vector3.Distance(at, lastSeenAt) < 0.01f))
        {
            lastSeenAt = at;
            stillSince = now;
        }
        return now - stillSince >= 0.5;
    }

    private static Controller? Find(string name)
    {
        foreach (var c in Controller.Players)
            if (Label(c) == name)
                return c;
        return null;
    }

    private static string Describe(Controller c)
    {
        var skin = c.GetComponent<SkinSync>()!;
        var board = c.hoverboardSync!;
        var item = c.GetComponent<ItemSync>()!;
        int shown = Array.FindIndex(skin.models, m => m.ActiveSelf);
        return $"nick {Label(c)} model {skin.selectedModelID.Value} shown {shown} board {(board.hoverboardObject!.ActiveSelf ? "out" : "away")} {board.hoverboardID.Value} item {item.itemID.Value}";
    }

    private void WatchTriggers()
    {
        foreach (var c in Controller.Players)
        {
            if (c.animatorSync is not { } sync || !listened.Add(sync))
                continue;
            var owner = c;
            sync.TriggerApplied += t =>
            {
                seen.Add(Label(owner) + ":" + t);
                Host.Log.Info($"Trigger seen from {Label(owner)}: {t}");
            };
        }
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.###} {v.Y:0.###} {v.Z:0.###}");

    private void WatchGuns()
    {
        foreach (var c in Controller.Players)
        {
            if (c == player || Gun(c) is not { } gun || !watched.Add(gun))
                continue;
            var owner = c;
            gun.ShotPlayed += s => Host.Log.Info($"Shot seen from {Label(owner)}: {Format(s)}");
        }
    }

    private static PortalShot Shot(float[] v, int at) => new(v[at] != 0,
        new Vector3(v[at + 1], v[at + 2], v[at + 3]), new Vector3(v[at + 4], v[at + 5], v[at + 6]),
        new Vector3(v[at + 7], v[at + 8], v[at + 9]), v[at + 10]);

    private static float[] Numbers(string s) =>
        s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => float.Parse(x, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();

    private static string Format(PortalShot s) => string.Create(CultureInfo.InvariantCulture,
        $"{(s.IsBluePortal ? 1 : 0)} {s.Dir.X:R} {s.Dir.Y:R} {s.Dir.Z:R} {s.PortalPos.X:R} {s.PortalPos.Y:R} {s.PortalPos.Z:R} {s.PortalNormal.X:R} {s.PortalNormal.Y:R} {s.PortalNormal.Z:R} {s.PortalTime:R}");

    private static string Where(GameObject? portal) => portal is null ? "none"
        : string.Create(CultureInfo.InvariantCulture, $"{(portal.ActiveSelf ? "shown" : "hidden")} {portal.Transform.Position.X:0.###} {portal.Transform.Position.Y:0.###} {portal.Transform.Position.Z:0.###}");

    private static string Label(Controller c) => c.GetComponent<CharacterNickname>()?.Nickname.Value is { Length: > 0 } n ? n : "#" + c.NetId;

    private static PortalGunAbillity? Gun(Controller c) => c.GetComponentInChildren<PortalGunAbillity>(true);

    private ChatUIManager? FindChat()
    {
        foreach (var hud in Host.FindObjectsOfType<DesktopHud>())
            if (hud.Chat is { } chat)
                return chat;
        return null;
    }
}
