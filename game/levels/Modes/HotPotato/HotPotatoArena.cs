using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.Game.Levels.Modes.HotPotato;

/// <summary>
/// The hot potato arena: a fenced waiting area with the spawn point, a round arena 24 m across with the death-zone
/// ring, the potato (a black sphere with a fuse), the explosion and fireworks, a coin area, the fuse and waiting
/// lines and the four screen messages, and a kill floor under everything.
/// </summary>
public static class HotPotatoArena
{
    /// <summary>The scene's name in the build list.</summary>
    public const string SceneName = "HotPotato";

    /// <summary>The middle of the waiting area (players' feet).</summary>
    public static readonly Vector3 WaitPosition = new(0, 0, -20);

    /// <summary>The middle of the round arena.</summary>
    public static readonly Vector3 RoundPosition = new(0, 0, 10);

    /// <summary>Builds the arena in the current scene of <paramref name="host"/> without a HUD scene; returns the operator.</summary>
    public static HotPotatoOperator Build(EngineHost host) => Build(host, "");

    /// <summary>Builds the arena in the current scene of <paramref name="host"/>, loading <paramref name="inputScene"/> beside it; returns the operator.</summary>
    public static HotPotatoOperator Build(EngineHost host, string inputScene)
    {
        ArenaKit.CameraAndSun(host, new Vector3(0, 18, -14), RoundPosition, new Color(0.6f, 0.75f, 0.95f));
        ArenaKit.Arena(host, WaitPosition, -8f, new Vector3(120, 2, 120), inputScene);
        ArenaKit.Block(host, "WaitingFloor", WaitPosition + new Vector3(0, -0.5f, 0), new Vector3(12, 1, 10), ArenaKit.Stone);
        ArenaKit.Block(host, "FenceBack", WaitPosition + new Vector3(0, 0.6f, -5), new Vector3(12, 1.2f, 0.2f), ArenaKit.Wood);
        ArenaKit.Block(host, "FenceFront", WaitPosition + new Vector3(0, 0.6f, 5), new Vector3(12, 1.2f, 0.2f), ArenaKit.Wood);
        ArenaKit.Block(host, "FenceLeft", WaitPosition + new Vector3(-6, 0.6f, 0), new Vector3(0.2f, 1.2f, 10), ArenaKit.Wood);
        ArenaKit.Block(host, "FenceRight", WaitPosition + new Vector3(6, 0.6f, 0), new Vector3(0.2f, 1.2f, 10), ArenaKit.Wood);

        var floor = ArenaKit.Block(host, "RoundFloor", RoundPosition + new Vector3(0, -0.5f, 0), new Vector3(24, 1, 24), ArenaKit.Grass);
        floor.GetComponent<PrimitiveRenderer>()!.Primitive = PrimitiveType.Cylinder;
        var ring = host.CreateObject("DeathZone");
        ring.Transform.Position = RoundPosition + new Vector3(0, 0.02f, 0);
        ring.Transform.LocalScale = new Vector3(24, 0.04f, 24);
        var ringRenderer = ring.AddComponent<PrimitiveRenderer>();
        ringRenderer.Primitive = PrimitiveType.Cylinder;
        ringRenderer.Color = new Color(0.9f, 0.2f, 0.15f, 0.35f);

        var potato = host.CreateObject("Potato");
        potato.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        var ball = potato.AddComponent<PrimitiveRenderer>();
        ball.Primitive = PrimitiveType.Sphere;
        ball.Color = new Color(0.05f, 0.05f, 0.05f);
        var fuse = host.CreateObject("Fuse", potato.Transform);
        fuse.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        fuse.Transform.LocalScale = new Vector3(0.08f, 0.3f, 0.08f);
        fuse.AddComponent<PrimitiveRenderer>().Color = new Color(0.8f, 0.6f, 0.3f);
        var spark = host.CreateObject("Spark", fuse.Transform).AddComponent<ParticleSystem>();
        spark.StartColor = new Color(1f, 0.7f, 0.2f);
        spark.Play();
        potato.SetActive(false);

        var explosion = host.CreateObject("Explosion").AddComponent<ParticleSystem>();
        explosion.StartColor = new Color(1f, 0.45f, 0.1f);
        explosion.StartSpeed = 8f;
        var fireworks = host.CreateObject("Fireworks").AddComponent<ParticleSystem>();
        fireworks.Transform.Position = RoundPosition + new Vector3(0, 6, 0);
        fireworks.StartColor = new Color(0.5f, 0.8f, 1f);
        var coins = host.CreateObject("CoinArea");
        coins.Transform.Position = RoundPosition;
        var coinArea = coins.AddComponent(new ModeCoinArea { count = 12, area = new Vector3(16, 0, 16) });

        var hud = ArenaKit.Hud(host, "HotPotatoHud");
        var timerGroup = UiBuilder.Node("FuseGroup", hud.Canvas);
        timerGroup.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(300, 60));
        hud.Timer.Transform.SetParent(timerGroup.Transform);
        timerGroup.GameObject.SetActive(false);
        GameObject Message(string name, string text, float y)
        {
            var label = UiBuilder.Label(name, hud.Canvas, text, 40);
            label.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(800, 60));
            label.Color = new Color(1f, 0.9f, 0.3f);
            label.GameObject.SetActive(false);
            label.GameObject.AddComponent(new ModeMessage { seconds = 2f });
            return label.GameObject;
        }

        var go = host.CreateObject("HotPotatoGame");
        go.AddComponent<NetworkIdentity>();
        return go.AddComponent(new HotPotatoOperator
        {
            timerText = hud.Timer,
            timerGroup = timerGroup.GameObject,
            waitingText = hud.Title,
            potatoTransform = potato.Transform,
            roundPosition = ArenaKit.Point(host, "RoundPosition", RoundPosition),
            waitPosition = ArenaKit.Point(host, "WaitPosition", WaitPosition),
            explodeParticles = explosion,
            fireworks = fireworks,
            coinSpawner = coinArea,
            deathZone = ring.Transform,
            messageYouBombed = Message("MessageYouBombed", "You have the potato! Pass it on!", 60),
            messageAnotherBomb = Message("MessageAnotherBomb", "Passed!", 60),
            messageWin = Message("MessageWin", "You win!", 60),
            messageRunAway = Message("MessageRunAway", "Run away!", 60),
        });
    }
}
