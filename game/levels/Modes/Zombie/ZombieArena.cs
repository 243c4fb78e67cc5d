using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;

namespace Scalo.Game.Levels.Modes.Zombie;

/// <summary>The team arena: the red and the green team zones, a waiting zone between them, the phase timer and a kill floor.</summary>
public static class ZombieArena
{
    /// <summary>The scene's name in the build list.</summary>
    public const string SceneName = "Zombie";

    /// <summary>Where players appear (their feet).</summary>
    public static readonly Vector3 SpawnPoint = new(0, 0, -8);

    /// <summary>The middles of the red and green team zones and of the waiting zone.</summary>
    public static readonly Vector3 RedZone = new(-6, 0, 4), GreenZone = new(6, 0, 4), WaitZone = new(0, 0, 12);

    /// <summary>Builds the arena in the current scene of <paramref name="host"/> without a HUD scene; returns the operator.</summary>
    public static ZombieModeOperator Build(EngineHost host) => Build(host, "");

    /// <summary>Builds the arena in the current scene of <paramref name="host"/>, loading <paramref name="inputScene"/> beside it; returns the operator.</summary>
    public static ZombieModeOperator Build(EngineHost host, string inputScene)
    {
        ArenaKit.CameraAndSun(host, new Vector3(0, 14, -16), new Vector3(0, 0, 4), new Color(0.5f, 0.55f, 0.7f));
        ArenaKit.Arena(host, SpawnPoint, -8f, new Vector3(100, 2, 100), inputScene);
        ArenaKit.Block(host, "Ground", new Vector3(0, -0.5f, 2), new Vector3(24, 1, 28), ArenaKit.Stone);
        ArenaKit.Block(host, "RedPad", RedZone + new Vector3(0, 0.01f, 0), new Vector3(6, 0.02f, 6), ArenaKit.Red).GetComponent<Scalo.Engine.Physics.Collider>()!.Enabled = false;
        ArenaKit.Block(host, "GreenPad", GreenZone + new Vector3(0, 0.01f, 0), new Vector3(6, 0.02f, 6), ArenaKit.Green).GetComponent<Scalo.Engine.Physics.Collider>()!.Enabled = false;
        var hud = ArenaKit.Hud(host, "ZombieHud");
        hud.Title.Value = "";
        var timer = host.CreateObject("PhaseTimer").AddComponent(new ModeTimer { text = hud.Timer });

        var go = host.CreateObject("ZombieGame");
        go.AddComponent<NetworkIdentity>();
        var op = go.AddComponent(new ZombieModeOperator { modeTimer = timer });
        op.redTeamTrigger = ArenaKit.Zone<ZM_TeamTrigger>(host, "RedTeamZone", RedZone + new Vector3(0, 1, 0), new Vector3(6, 2, 6), ArenaKit.Red);
        op.greenTeamTrigger = ArenaKit.Zone<ZM_TeamTrigger>(host, "GreenTeamZone", GreenZone + new Vector3(0, 1, 0), new Vector3(6, 2, 6), ArenaKit.Green);
        op.redTeamTrigger.ZMoperator = op.greenTeamTrigger.ZMoperator = op;
        ArenaKit.Zone<ZM_WaitTrigger>(host, "WaitZone", WaitZone + new Vector3(0, 1, 0), new Vector3(6, 2, 4), ArenaKit.Gold).ZMoperator = op;
        return op;
    }
}
