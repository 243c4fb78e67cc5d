using System.Numerics;
using Corvenet.Accounts;
using Corvenet.Bridges.RoomSync;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Dialogs;

namespace Scalo.App.Demos;

// What the demo screens share: labels, buttons and panels placed by their top-left corner, and the status panel
// with the connection's and the sign-in's lights.
internal static class DemoUi
{
    public static readonly Color Ink = Color.FromBytes(44, 52, 70);
    public static readonly Color Paper = Color.FromBytes(246, 241, 228);
    public static readonly Color Gold = Color.FromBytes(242, 193, 78);

    // The camera every demo screen clears with its colour.
    public static void Camera(EngineHost host, Color clear)
    {
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Scalo.Engine.Rendering.Camera>().ClearColor = clear;
    }

    // "Demo services": the connector to the master ("-cvnMasterIp", "-cvnMasterPort") and what <paramref name="add"/>
    // puts beside it, all added before the object wakes, so each finds the others.
    public static GameObject Services(Action<GameObject>? add = null)
    {
        var services = new GameObject("Demo services");
        services.SetActive(false);
        services.AddComponent(new ClientToMasterConnector { maxAttemptsToConnect = 100 });
        add?.Invoke(services);
        services.SetActive(true);
        return services;
    }

    // The lasting services of a demo that joins rooms, kept across the rooms' scenes: the connector to the master, the
    // sign-in, what <paramref name="add"/> puts beside them, the in-room network and the room client, which comes back
    // to <paramref name="offlineScene"/> when the player leaves a room.
    public static GameObject RoomServices(EngineHost host, string name, string offlineScene, Action<GameObject>? add = null)
    {
        var services = new GameObject(name);
        services.SetActive(false);
        host.Scenes.MakePersistent(services);
        services.AddComponent(new ClientToMasterConnector { isGlobal = true, maxAttemptsToConnect = 100 });
        services.AddComponent(new AuthBehaviour { rememberUser = false });
        add?.Invoke(services);
        RoomOnlineScene.AddTemplates(services.AddComponent(new RoomNetworkManager { PlayerTemplate = RoomOnlineScene.Player }));
        services.AddComponent(new RoomClientManager { offlineRoomScene = offlineScene });
        services.SetActive(true);
        return services;
    }

    // "DemoTitle" at the canvas's top-left corner: bold white.
    public static Text Title(RectTransform canvas, string text, float width)
    {
        var title = Label("DemoTitle", canvas, text, 32, 20, 12, width, 50, TextAnchor.MiddleLeft);
        title.Color = Color.White;
        title.FontStyle = FontStyle.Bold;
        return title;
    }

    public static Text Label(string name, RectTransform parent, string text, float size, float x, float y, float w, float h, TextAnchor anchor)
    {
        var label = UiBuilder.Label(name, parent, text, size, anchor);
        Place(label.RectTransform, x, y, w, h);
        return label;
    }

    public static Button ButtonAt(RectTransform parent, string name, string label, float x, float y, float w, float h, Action click)
    {
        var button = UiBuilder.Button(name, parent, label, click, Gold);
        Place(button.GetComponent<RectTransform>()!, x, y, w, h);
        return button;
    }

    // Places a rectangle by its top-left corner, measured from the parent's top-left corner.
    public static void Place(RectTransform rect, float x, float y, float w, float h) =>
        rect.SetFixed(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h), new Vector2(0, 1));

    // The line a demo's first screen opens on, what to try (the demo list's), on a dim strip at (x, y) placed by the
    // scene where it covers nothing; and Escape asking whether to quit, as in the game's menu.
    public static Text Intro(RectTransform canvas, string scene, float x, float y, float w, float h = 32)
    {
        var strip = UiBuilder.Panel("DemoTry", canvas, new Color(0, 0, 0, 0.35f));
        strip.RaycastTarget = false;
        Place(strip.RectTransform, x, y, w, h);
        var line = UiBuilder.Label("DemoTryLine", strip.RectTransform, DemoList.ForScene(scene)?.Try ?? "", 18, TextAnchor.MiddleCenter);
        line.RectTransform.Stretch(8, 0, 8, 0);
        line.Color = Color.White;
        line.RichText = false;
        new GameObject("DemoQuit").AddComponent<QuitMenu>();
        return line;
    }

    // A scene builder with the intro on a canvas of its own, for a demo scene built elsewhere.
    public static SceneBuilder WithIntro(SceneBuilder build, string scene, float x, float y, float w) => context =>
    {
        build(context);
        Intro(UiBuilder.Canvas(context.Host, "DemoTryCanvas", new Vector2(1280, 720)), scene, x, y, w);
    };

    // "StatusPanel" at (20, 74): the connection's light and text, then the sign-in's.
    public static Image Status(RectTransform canvas, float width)
    {
        var panel = UiBuilder.Panel("StatusPanel", canvas, new Color(0, 0, 0, 0.35f));
        Place(panel.RectTransform, 20, 74, width, 160);
        var light = UiBuilder.Panel("ConnectionStatusLight", panel.RectTransform, Color.White);
        Place(light.RectTransform, 12, 16, 24, 24);
        var text = Label("ConnectionStatusText", panel.RectTransform, "", 20, 48, 6, width - 60, 56, TextAnchor.MiddleLeft);
        text.Color = Color.White;
        panel.GameObject.AddComponent(new ClientConnectionStatusComponent { statusImage = light, statusText = text });

        var authLight = UiBuilder.Panel("AuthStatusLight", panel.RectTransform, Color.White);
        Place(authLight.RectTransform, 12, 80, 24, 24);
        var authText = Label("AuthStatusText", panel.RectTransform, "", 20, 48, 72, width - 60, 40, TextAnchor.MiddleLeft);
        authText.Color = Color.White;
        panel.GameObject.AddComponent(new ClientAuthStatusComponent { statusImage = authLight, statusText = authText });
        return panel;
    }
}
