using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.Game.Levels.Modes.RedGreen;

/// <summary>
/// The red-green arena: a 40 m field with the ready zone behind doors at one end and the finish zone at the other,
/// the doll on its stand beyond the finish (a tall figure that turns to the field on red, with two guns), the light
/// sign and prediction bar, the warm-up point, the coin area in the finish zone and a kill floor.
/// </summary>
public static class RedGreenArena
{
    /// <summary>The scene's name in the build list.</summary>
    public const string SceneName = "RedGreen";

    /// <summary>Where players appear and where the last game's players are put at the warm-up (their feet).</summary>
    public static readonly Vector3 WarmupPoint = new(0, 0, -9);

    /// <summary>The middle of the ready zone.</summary>
    public static readonly Vector3 ReadyZone = new(0, 0, -3);

    /// <summary>The middle of the finish zone, 40 m down the field.</summary>
    public static readonly Vector3 FinishZone = new(0, 0, 40);

    /// <summary>Builds the arena in the current scene of <paramref name="host"/> without a HUD scene; returns the operator.</summary>
    public static RedGreenLightOperator Build(EngineHost host) => Build(host, "");

    /// <summary>Builds the arena in the current scene of <paramref name="host"/>, loading <paramref name="inputScene"/> beside it; returns the operator.</summary>
    public static RedGreenLightOperator Build(EngineHost host, string inputScene)
    {
        ArenaKit.CameraAndSun(host, new Vector3(0, 8, 0), new Vector3(0, 3f, 30), new Color(0.65f, 0.8f, 0.95f));
        ArenaKit.Arena(host, WarmupPoint, -8f, new Vector3(80, 2, 160), inputScene);
        ArenaKit.Block(host, "StartArea", new Vector3(0, -0.5f, -7), new Vector3(14, 1, 12), ArenaKit.Stone);
        ArenaKit.Block(host, "Field", new Vector3(0, -0.5f, 19.5f), new Vector3(14, 1, 41), ArenaKit.Grass);
        ArenaKit.Block(host, "FinishArea", new Vector3(0, -0.5f, 44), new Vector3(14, 1, 8), ArenaKit.Stone);
        ArenaKit.Block(host, "LineStart", new Vector3(0, 0.01f, -1), new Vector3(14, 0.02f, 0.3f), new Color(1, 1, 1)).GetComponent<Scalo.Engine.Physics.Collider>()!.Enabled = false;
        ArenaKit.Block(host, "LineFinish", new Vector3(0, 0.01f, 38), new Vector3(14, 0.02f, 0.3f), new Color(1, 1, 1)).GetComponent<Scalo.Engine.Physics.Collider>()!.Enabled = false;

        // The doors are drawn only: they sink into the ground when open.
        var doors = host.CreateObject("Doors");
        doors.Transform.Position = new Vector3(0, 1.5f, -1);
        doors.Transform.LocalScale = new Vector3(13, 3, 0.2f);
        doors.AddComponent<PrimitiveRenderer>().Color = new Color(0.55f, 0.35f, 0.25f, 0.85f);
        FeedbackPlayer DoorMove(string name, float y)
        {
            var f = host.CreateObject(name).AddComponent<FeedbackPlayer>();
            f.Feedbacks.Add(new PoseFeedback(doors.Transform) { To = new Vector3(0, y, -1), Duration = 0.8f });
            return f;
        }
        var openDoor = DoorMove("OpenDoor", -1.6f);
        var closeDoor = DoorMove("CloseDoor", 1.5f);

        var hud = ArenaKit.Hud(host, "RedGreenHud");
        var sign = UiBuilder.Panel("LightSign", hud.Canvas, new Color(0, 1, 0, 1));
        sign.RectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(260, 60));
        sign.GameObject.SetActive(false);
        var signText = UiBuilder.Label("LightText", sign.RectTransform, "", 30);
        signText.RectTransform.Stretch();
        var slider = UiBuilder.Slider("Prediction", hud.Canvas);
        slider.GameObject.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(400, 24));
        slider.GameObject.SetActive(false);
        var startText = UiBuilder.Label("GameStartText", hud.Canvas, "Go!", 60);
        startText.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(-360, 20), new Vector2(300, 80)); // beside the field, clear of the doll and the runner
        startText.Color = new Color(1, 1, 1);
        startText.GameObject.SetActive(false);
        startText.GameObject.AddComponent(new ModeMessage { seconds = 2f });

        var timerObject = host.CreateObject("RoundTimer");
        var timer = timerObject.AddComponent(new ModeTimer { text = hud.Timer });

        // The doll: a tall figure on a stand that faces away on green and the field on red, two guns beside it.
        var dollRoot = host.CreateObject("DollFigure");
        dollRoot.Transform.Position = new Vector3(0, 0, 50);
        ArenaKit.Block(host, "DollStand", new Vector3(0, 0.5f, 50), new Vector3(3, 1, 3), ArenaKit.Wood);
        var body = host.CreateObject("DollBody", dollRoot.Transform);
        body.Transform.LocalPosition = new Vector3(0, 3.5f, 0);
        body.Transform.LocalScale = new Vector3(1.4f, 5, 1);
        body.AddComponent<PrimitiveRenderer>().Color = new Color(0.95f, 0.55f, 0.15f);
        var face = host.CreateObject("DollFace", dollRoot.Transform);
        face.Transform.LocalPosition = new Vector3(0, 6.6f, 0.55f);
        face.Transform.LocalScale = new Vector3(1, 1, 0.2f);
        face.AddComponent<PrimitiveRenderer>().Color = new Color(1f, 0.85f, 0.7f);
        dollRoot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // away from the field
        FeedbackPlayer Turn(string name, float yaw)
        {
            var f = host.CreateObject(name).AddComponent<FeedbackPlayer>();
            f.Feedbacks.Add(new PoseFeedback(dollRoot.Transform) { ToRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), Duration = 0.4f });
            return f;
        }
        var guns = new ParticleSystem[2];
        for (int i = 0; i < guns.Length; i++)
        {
            var gun = ArenaKit.Block(host, "Gun" + i, new Vector3(i == 0 ? -4 : 4, 2.5f, 47), new Vector3(0.4f, 0.4f, 1.4f), ArenaKit.Metal);
            guns[i] = gun.AddComponent<ParticleSystem>();
            guns[i].StartColor = new Color(1f, 0.9f, 0.4f);
            guns[i].StartSpeed = 20f;
        }
        var firework = host.CreateObject("Firework").AddComponent<ParticleSystem>();
        firework.Transform.Position = FinishZone + new Vector3(0, 6, 0);

        var triggers = host.CreateObject("DollTriggers");
        var finish = ArenaKit.Zone<RGL_FinishTrigger>(host, "FinishZone", FinishZone + new Vector3(0, 1, 0), new Vector3(14, 2, 4), ArenaKit.Gold, triggers.Transform);
        var ready = ArenaKit.Zone<RGL_ReadyTrigger>(host, "ReadyZone", ReadyZone + new Vector3(0, 1, 0), new Vector3(12, 2, 4), ArenaKit.Green);
        var coins = host.CreateObject("CoinArea");
        coins.Transform.Position = FinishZone + new Vector3(0, 0, 4);
        var coinArea = coins.AddComponent(new ModeCoinArea { count = 10, area = new Vector3(10, 0, 4) });

        var game = host.CreateObject("RedGreenGame");
        game.AddComponent<NetworkIdentity>();
        var op = game.AddComponent(new RedGreenLightOperator
        {
            timer = timer,
            timerTitle = hud.Title,
            warmupPos = ArenaKit.Point(host, "WarmupPos", WarmupPoint),
            openDoorAnim = closeDoor, // the warm-up keeps the field shut
            closeDoorAnim = closeDoor,
            openDoorAnimInGame = openDoor,
            closeDoorAnimInGame = closeDoor,
            gameStartText = startText.GameObject,
            coinSpawner = coinArea,
        });
        var doll = game.AddComponent(new Doll
        {
            showDollAnim = Turn("DollShow", 0f),
            hideDollAnim = Turn("DollHide", MathF.PI),
            lightImage = sign,
            lightText = signText,
            weapons = guns,
            redGreenLightOperator = op,
            trigger = triggers,
            redLightPredictionSlider = slider,
            firework = firework,
            readyTrigger = ready,
        });
        op.doll = doll;
        finish.doll = doll;
        ready.doll = doll;
        return op;
    }
}
