using System.Globalization;
using System.Numerics;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.App.Demos;

/// <summary>
/// "DemoViews": the toolkit's views in one screen. A connector to the master ("-cvnMasterIp", "-cvnMasterPort") and
/// the sign-in behaviour, with a Guest button; the connection and sign-in status; a button per dialog (loading,
/// OK, yes/no, password) and the notice stack for what the master pushes; Tab toggles a client information view
/// with its legend; Open shows the master's web page after a second; Fill runs a tween into a bar; captions and a
/// flag in the tables' language ("-cvnDefaultLanguage"); a banner that destroys itself. Node names are stable for
/// scripted input.
/// </summary>
public static class DemoViewsScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "DemoViews";

    /// <summary>Seconds the loading notice of the Loading button stays.</summary>
    public const float LoadingSeconds = 1.5f;

    /// <summary>Seconds the welcome banner stays before it destroys itself.</summary>
    public const float BannerSeconds = 6f;

    /// <summary>Real seconds between Open and the page opening.</summary>
    public const float OpenDelay = 1f;

    /// <summary>The master's web page: "-cvnWebAddress" and "-cvnWebPort", else where the master serves it by default.</summary>
    public static string MasterPage => string.Format(CultureInfo.InvariantCulture, "http://{0}:{1}/",
        Cvn.Args.WebAddress, Cvn.Args.AsInt(Cvn.Args.Names.WebPort, Corvenet.Services.Web.Http.HttpServerModule.DefaultPort));

    private static readonly Color Ink = DemoUi.Ink;
    private static readonly Color Paper = DemoUi.Paper;
    private static readonly Color Gold = DemoUi.Gold;

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var host = context.Host;
        DemoUi.Camera(host, Color.FromBytes(58, 72, 96));
        AuthBehaviour auth = null!;
        DemoUi.Services(services => auth = services.AddComponent(new AuthBehaviour { rememberUser = false }));

        var canvas = UiBuilder.Canvas(host, "DemoViewsCanvas", new Vector2(1280, 720));
        DemoUi.Intro(canvas, Name, 260, 250, 560);
        var title = Label("DemoTitle", canvas, "Toolkit views", 34, 20, 14, 600, 50, TextAnchor.MiddleLeft);
        title.Color = Color.White;
        title.FontStyle = FontStyle.Bold;

        Status(canvas, auth);
        var log = Label("DemoLog", canvas, "", 20, 20, 640, 760, 36, TextAnchor.MiddleLeft);
        log.Color = Color.White;
        log.RichText = false;
        void Note(string text) => log.Value = text;

        // The dialogs' buttons.
        float y = 250;
        Button NextButton(string name, string label, Action click)
        {
            var made = ButtonAt(canvas, name, label, 20, y, 220, 48, click);
            y += 58;
            return made;
        }
        NextButton("LoadingButton", "Loading", () =>
        {
            Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, "Loading... Please wait!");
            CvnTimer.WaitForRealtimeSeconds(LoadingSeconds, () => Cvn.Events.Invoke(CvnEventKeys.hideLoadingInfo));
        });
        NextButton("OkButton", "OK dialog", () => Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox,
            new OkDialogBoxEventMessage("The OK dialog shows one message and one button.", () => Note("OK pressed"))));
        NextButton("YesNoButton", "Yes / no dialog", () => Cvn.Events.Invoke(CvnEventKeys.showYesNoDialogBox,
            new YesNoDialogBoxEventMessage("Do you like this demo?", () => Note("Yes pressed"), () => Note("No pressed"))));
        NextButton("PasswordButton", "Password dialog", () => Cvn.Events.Invoke(CvnEventKeys.showPasswordDialogBox,
            new PasswordInputDialoxBoxEventMessage("Room requires the password. Please enter room password below", () =>
                Note("Password stored (" + Cvn.Options.AsString(Cvn.Args.Names.RoomPassword).Length.ToString(CultureInfo.InvariantCulture) + " characters)"))));
        var open = new GameObject("MasterPage", canvas.Transform).AddComponent(new OpenURLInBrowser { url = MasterPage, delayTime = OpenDelay });
        NextButton("OpenButton", "Open master page", open.Open);
        FillBar(canvas, NextButton("FillButton", "Fill the bar", () => { }));

        // A button under the loading strip: once the notice is gone, a click on it lands.
        int beneath = 0;
        var beneathLabel = Label("BeneathCount", canvas, "Clicks: 0", 18, 0, 0, 200, 30, TextAnchor.MiddleCenter);
        beneathLabel.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -270), new Vector2(200, 30), new Vector2(0.5f, 0.5f));
        beneathLabel.Color = Color.White;
        var under = UiBuilder.Button("BeneathButton", canvas, "Click me", () =>
        {
            beneath++;
            beneathLabel.Value = "Clicks: " + beneath.ToString(CultureInfo.InvariantCulture);
        }, Gold);
        under.GetComponent<RectTransform>()!.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -220), new Vector2(220, 48), new Vector2(0.5f, 0.5f));

        Localized(canvas);
        Information(canvas);

        var banner = UiBuilder.Panel("WelcomeBanner", canvas, Gold);
        banner.RectTransform.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(520, 46), new Vector2(0.5f, 1));
        banner.RaycastTarget = false;
        var bannerText = UiBuilder.Label("WelcomeBannerText", banner.RectTransform, "Welcome! This banner goes in a few seconds.", 20);
        bannerText.RectTransform.Stretch();
        bannerText.Color = Ink;
        banner.GameObject.AddComponent(new DelayedDestroyBehaviour { delayTime = BannerSeconds });

        // Shown everywhere but in this scene: switched off on its first frame here.
        var elsewhere = Label("ElsewhereHint", canvas, "This hint shows in other scenes only", 16, 20, 690, 400, 24, TextAnchor.MiddleLeft);
        elsewhere.GameObject.AddComponent(new HideInSceneBehaviour { sceneName = Name });

        // The views over everything else, in this order: loading, dialogs, then the notices.
        LoadingInfoView.Build(canvas);
        OkDialogBoxView.Build(canvas);
        YesNoDialogBoxView.Build(canvas);
        PasswordInputDialogBoxView.Build(canvas);
        // The notices' column fits between the two status panels.
        var notices = NoticeView.Build(canvas);
        notices.messagesContainer!.SetFixed(new Vector2(0.5f, 1), new Vector2(0, -74), new Vector2(380, 5 * 60), new Vector2(0.5f, 1));
    }

    // The connection and sign-in status with their lights, and the Guest button.
    private static void Status(RectTransform canvas, AuthBehaviour auth)
    {
        var panel = DemoUi.Status(canvas, 420);
        ButtonAt(panel.RectTransform, "GuestButton", "Guest", 12, 116, 140, 38, auth.SignInAsGuest);
    }

    // A bar that a float tween fills over two seconds, cancelling the one before.
    private static void FillBar(RectTransform canvas, Button button)
    {
        var back = UiBuilder.Panel("FillBarBack", canvas, new Color(0, 0, 0, 0.45f));
        Place(back.RectTransform, 250, 548, 250, 28);
        var fill = UiBuilder.Panel("FillBar", back.RectTransform, Gold);
        fill.RectTransform.Stretch(3, 3, 3, 3);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        TweenerActionInfo? running = null;
        button.OnClick.AddListener(() =>
        {
            Tweener.Cancel(running);
            running = Tweener.Float(0, 1, 2, value => fill.FillAmount = value);
        });
    }

    // Captions from the toolkit's tables and the flag of their language.
    private static void Localized(RectTransform canvas)
    {
        var panel = UiBuilder.Panel("LanguagePanel", canvas, new Color(0, 0, 0, 0.35f));
        panel.RectTransform.SetFixed(new Vector2(1, 1), new Vector2(-20, -74), new Vector2(420, 160), new Vector2(1, 1));
        var flag = UiBuilder.Panel("LanguageFlag", panel.RectTransform, Color.White);
        Place(flag.RectTransform, 12, 12, 96, 64);
        flag.GameObject.AddComponent(new LocalizeImage
        {
            image = flag,
            localizationKeys = [new("en", LocalizeImage.Flag("en")), new("de", LocalizeImage.Flag("de"))],
        });
        string[] keys = ["connectionStatusConnected", "authStatusUnauthorized", "localizationKey"];
        for (int i = 0; i < keys.Length; i++)
        {
            var caption = Label("Caption_" + keys[i], panel.RectTransform, "", 20, 120, 10 + i * 34, 290, 32, TextAnchor.MiddleLeft);
            caption.Color = Color.White;
            caption.GameObject.AddComponent(new LocalizeText { lableText = caption, localizationKey = keys[i] });
        }
        var lang = Label("LanguageCode", panel.RectTransform, "Language: " + Cvn.Localization.Lang, 18, 12, 116, 390, 32, TextAnchor.MiddleLeft);
        lang.Color = Color.White;
        lang.RichText = false;
    }

    // Tab: the client information view and, with it, its legend.
    private static void Information(RectTransform canvas)
    {
        var hint = Label("TabHint", canvas, "Tab: client information", 18, 20, 690, 400, 24, TextAnchor.MiddleLeft);
        hint.Color = Color.White;

        var legendNode = UiBuilder.Node("ClientInformationLegend", canvas);
        legendNode.Stretch();
        var legendStrip = UiBuilder.Panel("ClientInformationLegendStrip", legendNode, new Color(0, 0, 0, 0.6f));
        legendStrip.RectTransform.SetFixed(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(420, 40), new Vector2(1, 0));
        legendStrip.RaycastTarget = false;
        var legendText = UiBuilder.Label("ClientInformationLegendText", legendStrip.RectTransform, "Press Tab again to close", 18);
        legendText.RectTransform.Stretch();
        legendText.Color = Color.White;
        var legend = legendNode.GameObject.AddComponent(new ClientInformationView { id = "ClientInformationLegend", useRaycastBlock = false });

        var node = UiBuilder.Node("ClientInformation", canvas);
        node.Stretch();
        var box = UiBuilder.Panel("ClientInformationBox", node, Paper);
        box.RectTransform.SetFixed(new Vector2(1, 0), new Vector2(-20, 70), new Vector2(420, 190), new Vector2(1, 0));
        var heading = UiBuilder.Label("ClientInformationTitle", box.RectTransform, "", 22);
        heading.RectTransform.SetFixed(new Vector2(0, 1), new Vector2(12, -6), new Vector2(396, 34), new Vector2(0, 1));
        heading.Color = Ink;
        heading.FontStyle = FontStyle.Bold;
        var details = UiBuilder.Node("ClientInformationDetails", box.RectTransform);
        details.Stretch(12, 10, 12, 44);
        var lines = new Text[4];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = UiBuilder.Label("ClientInformationLine_" + i.ToString(CultureInfo.InvariantCulture), details, "", 18, TextAnchor.MiddleLeft);
            lines[i].RectTransform.SetFixed(new Vector2(0, 1), new Vector2(0, -i * 34), new Vector2(396, 32), new Vector2(0, 1));
            lines[i].Color = Ink;
        }
        var titleLable = heading.GameObject.AddComponent(new UILable { lableText = heading });
        var view = node.GameObject.AddComponent(new ClientInformationView
        {
            id = "ClientInformation", title = "Client information", titleLable = titleLable, useRaycastBlock = false,
        });
        view.ApplySettings();
        node.GameObject.AddComponent(new UIViewKeyInputHandler { key = KeyCode.Tab });
        node.GameObject.AddComponent(new UIViewSync { syncedViews = [legend] });
        node.GameObject.AddComponent(new UIViewPanel { panel = details.GameObject, hideOnStart = false });
        node.GameObject.AddComponent(new ClientInformationLines { lines = node.GameObject.AddComponent(new UIMultiLable { lablesText = lines }) });
    }

    // Writes the client's information into the view's lines each time it is shown.
    private sealed class ClientInformationLines : Component, IUIViewComponent
    {
        public UIMultiLable? lines;

        public void OnOwnerShow(IUIView owner)
        {
            var connection = Cvn.Connection;
            var account = Cvn.Client.Auth.AccountInfo;
            lines?.Text(
                "Master: " + connection.Address + ":" + connection.Port.ToString(CultureInfo.InvariantCulture),
                "Connection: " + connection.Status,
                "Player: " + (account is null ? "not signed in" : account.Username + (account.IsGuest ? " (guest)" : "")),
                "Language: " + Cvn.Localization.Lang);
        }

        public void OnOwnerHide(IUIView owner) { }
    }

    private static Text Label(string name, RectTransform parent, string text, float size, float x, float y, float w, float h, TextAnchor anchor) =>
        DemoUi.Label(name, parent, text, size, x, y, w, h, anchor);

    private static Button ButtonAt(RectTransform parent, string name, string label, float x, float y, float w, float h, Action click) =>
        DemoUi.ButtonAt(parent, name, label, x, y, w, h, click);

    private static void Place(RectTransform rect, float x, float y, float w, float h) => DemoUi.Place(rect, x, y, w, h);
}
