using System.Numerics;
using Corvenet.Core;
using Corvenet.Views;
using Corvenet.Views.Demos.Custom;
using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.App.Demos;

/// <summary>
/// "DemoCustomClient": the custom demo's client. A connector to the custom server ("-cvnMasterIp",
/// "-cvnMasterPort"), the client and its two console commands ("demo.message", "demo.message.response"), the
/// terminal (standard input runs commands too) and, on screen, the connection's state, the last log lines and the
/// console line where Return runs a command. Node names are stable for scripted input.
/// </summary>
public static class DemoCustomClientScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "DemoCustomClient";

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var host = context.Host;
        DemoUi.Camera(host, Color.FromBytes(30, 36, 48));

        // A server started after the client is found: the connector keeps trying (every 0.2 s, for minutes).
        Terminal terminal = null!;
        DemoUi.Services(services =>
        {
            services.GetComponent<ClientToMasterConnector>()!.maxAttemptsToConnect = 1000;
            services.AddComponent(new CustomClient());
            terminal = services.AddComponent(new Terminal());
            services.AddComponent(new CustomClientTerminal());
        });

        var canvas = UiBuilder.Canvas(host, "DemoCustomClientCanvas", new Vector2(1280, 720));
        DemoUi.Title(canvas, "Custom client", 420);

        var status = UiBuilder.Panel("StatusPanel", canvas, new Color(0, 0, 0, 0.35f));
        DemoUi.Place(status.RectTransform, 660, 14, 600, 48);
        var light = UiBuilder.Panel("ConnectionStatusLight", status.RectTransform, Color.White);
        DemoUi.Place(light.RectTransform, 12, 12, 24, 24);
        // While connecting the text takes two lines (the state, then the address).
        var lightText = DemoUi.Label("ConnectionStatusText", status.RectTransform, "", 15, 48, 2, 540, 44, TextAnchor.MiddleLeft);
        lightText.Color = Color.White;
        status.GameObject.AddComponent(new ClientConnectionStatusComponent { statusImage = light, statusText = lightText });

        var help = DemoUi.Label("ConsoleHelp", canvas,
            "Commands: demo.message, demo.message.response (" + CustomClientTerminal.Help + "). Standard input runs them too.",
            17, 20, 70, 1240, 30, TextAnchor.MiddleLeft);
        help.Color = DemoUi.Gold;
        DemoUi.Intro(canvas, Name, 20, 106, 1240);

        var panel = UiBuilder.Panel("ConsolePanel", canvas, new Color(0, 0, 0, 0.55f));
        DemoUi.Place(panel.RectTransform, 20, 146, 1240, 486);
        var log = DemoUi.Label("ConsoleLog", panel.RectTransform, "", 16, 12, 8, 1216, 470, TextAnchor.LowerLeft);
        log.Color = Color.FromBytes(214, 222, 235);
        log.RichText = false;

        var input = UiBuilder.InputField("ConsoleInput", canvas, "Type a command, Return runs it");
        DemoUi.Place(input.GetComponent<RectTransform>()!, 20, 646, 1240, 52);
        canvas.GameObject.AddComponent(new DemoConsoleView { terminal = terminal, input = input, log = log });
    }
}
