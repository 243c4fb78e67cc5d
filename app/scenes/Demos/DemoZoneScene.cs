using System.Numerics;
using Corvenet.Rooms;
using Corvenet.Views;
using Corvenet.Views.Demos.World;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.App.Demos;

/// <summary>
/// The world demo's zones, "DemoZone1" and "DemoZone2": the scene a zone's room runs and its players load. A floor
/// of the zone's colour; the HUD ("LeaveButton", "PlayersButton"), the players list, the room's panel
/// ("RoomIdText", "RoomSceneText", "RoomMaxPlayersText"), a button to the other zone ("OtherZoneButton") and the
/// notices, read as markup (whoever pastes a value into a notice escapes it). Node names are stable for scripted input.
/// </summary>
public static class DemoZoneScene
{
    /// <summary>The first zone's scene.</summary>
    public const string Zone1 = "DemoZone1";

    /// <summary>The second zone's scene.</summary>
    public const string Zone2 = "DemoZone2";

    /// <summary>The builder of <paramref name="zone"/>, whose button leads to <paramref name="other"/>.</summary>
    public static SceneBuilder Builder(string zone, string other, Color floor) => context => Build(context.Host, zone, other, floor);

    /// <summary>Adds both zones to <paramref name="list"/>.</summary>
    public static void Register(SceneBuildList list)
    {
        list.Add(Zone1, Builder(Zone1, Zone2, Color.FromBytes(110, 170, 96)));
        list.Add(Zone2, Builder(Zone2, Zone1, Color.FromBytes(196, 160, 96)));
    }

    private static void Build(EngineHost host, string zone, string other, Color floor)
    {
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().ClearColor = Color.FromBytes(150, 190, 230);
        cam.Transform.Position = new Vector3(0, 9, -14);
        cam.Transform.LookAt(Vector3.Zero);
        var sun = host.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, 0.5f));
        var ground = host.CreateObject("Floor");
        ground.Transform.Position = new Vector3(0, -0.1f, 0);
        ground.Transform.LocalScale = new Vector3(20f, 0.2f, 20f);
        ground.AddComponent<PrimitiveRenderer>().Color = floor;

        var canvas = UiBuilder.Canvas(host, "DemoZoneCanvas", new Vector2(1280, 720));
        DemoUi.Title(canvas, zone == Zone1 ? "Zone 1" : "Zone 2", 300);

        // The room's panel, under the title.
        var info = UiBuilder.Panel("RoomInfoPanel", canvas, new Color(0, 0, 0, 0.4f));
        DemoUi.Place(info.RectTransform, 20, 70, 300, 120);
        Text Line(string name, string text, float y)
        {
            var line = DemoUi.Label(name, info.RectTransform, text, 20, 14, y, 272, 32, TextAnchor.MiddleLeft);
            line.Color = Color.White;
            return line;
        }
        info.GameObject.AddComponent(new RoomInfoPanel
        {
            roomIdText = Line("RoomIdText", "ID: -", 8),
            roomSceneNameText = Line("RoomSceneText", "Scene: -", 44),
            roomMaxPlayersText = Line("RoomMaxPlayersText", "Max Players: -", 80),
        });

        // The HUD: leave and players at the bottom left, the other zone at the bottom right.
        var hudNode = UiBuilder.Node("RoomHudView", canvas);
        hudNode.Stretch();
        var hud = hudNode.GameObject.AddComponent(new RoomHudView { id = "RoomHudView", hideOnStart = false, useRaycastBlock = false });
        hud.ApplySettings();
        var leave = UiBuilder.Button("LeaveButton", hudNode, "Leave", hud.Disconnect, Color.FromBytes(230, 120, 100));
        leave.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 0), new Vector2(20, 20), new Vector2(160, 48), new Vector2(0, 0));
        var players = UiBuilder.Button("PlayersButton", hudNode, "Players", hud.ShowPlayersList, DemoUi.Gold);
        players.GetComponent<RectTransform>()!.SetFixed(new Vector2(0, 0), new Vector2(196, 20), new Vector2(160, 48), new Vector2(0, 0));

        var worldNode = UiBuilder.Node("WorldView", canvas);
        worldNode.Stretch();
        var world = worldNode.GameObject.AddComponent(new WorldView { id = "WorldView", hideOnStart = false, useRaycastBlock = false });
        world.ApplySettings();
        var go = UiBuilder.Button("OtherZoneButton", worldNode, other == Zone1 ? "To zone 1" : "To zone 2", () => world.GoToZone(other), DemoUi.Gold);
        go.GetComponent<RectTransform>()!.SetFixed(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 48), new Vector2(1, 0));

        var views = UiBuilder.Node("DemoZoneViews", canvas);
        views.Stretch();
        PlayersListView.Build(views);
        // Every notice here is markup: the rooms and the notice sample escape the values they paste in.
        NoticeView.Build(canvas).richText = true;
        LoadingInfoView.Build(canvas);
        OkDialogBoxView.Build(canvas);
    }
}
