using System.Numerics;
using Corvenet.Accounts;
using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Corvenet.Views;
using Corvenet.Views.Demos.World;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.App.Demos;

/// <summary>
/// "DemoWorld": the world demo's start, against a master that keeps a room per zone ("-cvnDemoWorldZones
/// DemoZone1,DemoZone2") and its spawner. The connection and sign-in lights, the sign-in view, and the world view
/// with a button per zone ("Zone1Button", "Zone2Button", and "Zone3Button" for a zone no room serves, whose
/// look-up is only logged). A zone's room loads its scene; leaving it comes back here. Node names are stable for
/// scripted input.
/// </summary>
public static class DemoWorldScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "DemoWorld";

    /// <summary>The lasting object of the demo's services.</summary>
    public const string ServicesName = "Demo world services";

    /// <summary>The zone the third button asks for: no scene and no room has it.</summary>
    public const string ClosedZone = "DemoZone3";

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var host = context.Host;
        DemoUi.Camera(host, Color.FromBytes(40, 64, 72));
        // Back from a zone the services are still there: only the screen is made again.
        if (host.FindObjectOfType<RoomClientManager>(true) is null)
            DemoUi.RoomServices(host, ServicesName, Name);

        var canvas = UiBuilder.Canvas(host, "DemoWorldCanvas", new Vector2(1280, 720));
        DemoUi.Intro(canvas, Name, 240, 676, 800);
        DemoUi.Title(canvas, "World", 400);
        DemoUi.Status(canvas, 420);

        var node = UiBuilder.Node("WorldView", canvas);
        node.Stretch();
        var world = node.GameObject.AddComponent(new WorldView { id = "WorldView", hideOnStart = false, useRaycastBlock = false });
        world.ApplySettings();
        var zones = UiBuilder.Panel("WorldZones", node, new Color(0, 0, 0, 0.35f));
        DemoUi.Place(zones.RectTransform, 900, 74, 360, 300);
        var caption = DemoUi.Label("WorldZonesCaption", zones.RectTransform, "Go to a zone", 22, 20, 12, 320, 36, TextAnchor.MiddleLeft);
        caption.Color = Color.White;
        DemoUi.ButtonAt(zones.RectTransform, "Zone1Button", "Zone 1", 20, 60, 320, 52, () => world.GoToZone(DemoZoneScene.Zone1));
        DemoUi.ButtonAt(zones.RectTransform, "Zone2Button", "Zone 2", 20, 124, 320, 52, () => world.GoToZone(DemoZoneScene.Zone2));
        DemoUi.ButtonAt(zones.RectTransform, "Zone3Button", "Zone 3 (no room)", 20, 188, 320, 52, () => world.GoToZone(ClosedZone));
        var hint = DemoUi.Label("WorldZonesHint", zones.RectTransform, "Sign in first, then pick a zone.", 16, 20, 250, 320, 36, TextAnchor.MiddleLeft);
        hint.Color = Color.FromBytes(220, 220, 220);

        SignInView.Build(canvas);
        LoadingInfoView.Build(canvas);
        OkDialogBoxView.Build(canvas);
    }
}
