/*
 * Exercises the views demo in two ways. One test starts the client through the launcher with a UI
 * script and judges it by its exit code, tree dump and screenshot; the other runs the scene in
 * this process, against a master started as a child process. In the second, clicks, typed keys and
 * incoming notices take effect only as the test steps frames, so an action is followed by steps
 * before the UI tree is read. The part after the sign-in builds on the state left by the steps
 * before it, so their order matters.
 */
using System.Net.Http.Headers;
using System.Numerics;
using System.Text;
using Corvenet.Core;
using Corvenet.Views;
using Scalo.App.Demos;
using Scalo.Engine;
using Scalo.Engine.InputDevices;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>
/// The shipped "DemoViews" scene in a real window against the executable's master on loopback: the status of the
/// connection and of the sign-in, every dialog, the notices an operator posts, the Tab view, the page opened after
/// its delay; each step read from the UI tree and kept as a picture.
/// </summary>
[Collection("display")]
public sealed class DemoViewsWindowTests : IDisposable
{
    /// <summary>
    /// Limits the wait for each of the master's two ports, and each HTTP request to it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Given to the master through its environment and sent back in the Basic header of the notice
    /// posts; the two uses must agree.
    /// </summary>
    private const string Operator = "demo-operator", OperatorSecret = "demo-secret-pw";

    private readonly TempFolder folder = new("scalo-demo-views");
    private readonly EngineTestBed bed;
    private readonly RaylibWindowHost window = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the launcher test gets this bed and window
    /// too.
    /// </summary>
    public DemoViewsWindowTests()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        bed = new EngineTestBed(o => AppScenes.Register(o.BuildList));
        bed.Host.MakeCurrent();
        // The width matters to the test: the loading text is expected at x = 640, half of 1280.
        bed.Host.UseWindow(window, new WindowOptions("Scalo views demo test", 1280, 720));
    }

    /// <summary>
    /// The bed goes before the window it was given. The connection and the account are static state
    /// that outlives this instance, so they are reset here lest a later test start signed in or
    /// connected.
    /// </summary>
    public void Dispose()
    {
        bed.Dispose();
        window.Dispose();
        Cvn.Connection.Close(false);
        Cvn.Client.Auth.AccountInfo = null;
        folder.Dispose();
    }

    private UiSystem Ui => UiSystem.For(bed.Host);
    private ScriptedInput Script => InputSystem.For(bed.Host).Script;

    private void Shot(string name) => window.CaptureFrame().SavePng(WindowShots.PathOf("demo-views-" + name + ".png"));

    /// <summary>
    /// Finds a node by its name or by the end of its path, and takes the first match when several
    /// fit. Null means that the tree has no such node, which the tests read as "not shown".
    /// </summary>
    private UiNodeInfo? Node(string name) => Ui.QueryTree().FirstOrDefault(n => n.Name == name || n.Path.EndsWith("/" + name, StringComparison.Ordinal));

    /// <summary>
    /// Gives an empty string both for a missing node and for one without text, so comparing with ""
    /// does not prove that the node exists.
    /// </summary>
    private string TextOf(string name) => Node(name)?.Text ?? "";

    // Frames until the condition holds; the sockets and the master answer in real time meanwhile.
    private void StepUntil(Func<bool> condition, string what, int frames = 3000)
    {
        // The condition is checked before each step, so one that already holds costs no frame and
        // the loop stops on the first frame where it becomes true. The notice timing below relies
        // on that.
        for (int i = 0; i < frames && !condition(); i++)
        {
            bed.Step();
            // Frames can run much faster than real time. A pause of 2 ms after every tenth frame,
            // up to 300 pauses in 3000 frames, gives the other process time to answer.
            if (i % 10 == 9)
                Thread.Sleep(2);
        }
        Assert.True(condition(), what + "\n" + Ui.DescribeTree());
    }

    /// <summary>
    /// The three frames let the click be handled and the tree change before the caller reads it.
    /// They count in the timings below.
    /// </summary>
    private void Click(string node)
    {
        Ui.ClickNode(node);
        bed.Step(3);
    }

    /// <summary>
    /// First throws when no component of that type has the name, so a missing one ends the test
    /// here instead of passing on as null.
    /// </summary>
    private T Component<T>(string node) where T : Component =>
        bed.Host.FindObjectsOfType<T>(true).First(c => c.Name == node);

    [WindowFact]
    public void The_launchers_client_boots_the_views_demo_in_its_window_and_a_script_opens_its_dialog()
    {
        string script = folder.File("steps.ui"), tree = folder.File("tree.txt"), shot = folder.File("demo.png");
        // The client runs these steps in order: the dialog's button must be there before the
        // picture and the dump are made, so both show the open dialog. The final "quit" is what
        // lets the wait for exit below succeed.
        File.WriteAllLines(script, ["wait ConnectionStatusText", "click OkButton", "wait OkDialogButton", "shot " + shot, "sleep 0.3", "tree " + tree, "quit"]);
        var psi = new System.Diagnostics.ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = LauncherTests.RepositoryRoot(),
        };
        // No master at that port: the status says so.
        foreach (var a in new[] { "./scalo", "client", "-scene", DemoViewsScene.Name, "-uiScript", script, "-dataPath", folder.Path, "-cachePath", folder.Path,
                     "-cvnMasterPort", LoopbackPort.Free().ToString() })
            psi.ArgumentList.Add(a);
        // The child inherits this process's environment; removing the variable keeps a value set
        // on the machine from reaching the client.
        psi.Environment.Remove("cvnPermissionKey");
        using var app = new AppProcess(psi);
        // WaitForExit gives null when the time runs out, so comparing with 0 fails for a client
        // that hangs as well as for one that exits with an error.
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(5)) == 0, "the client did not end well:\n" + app.Output);
        string drawn = File.ReadAllText(tree);
        foreach (var node in new[] { "ConnectionStatusText", "AuthStatusText", "GuestButton", "OkDialogText", "Caption_connectionStatusConnected", "LanguageFlag", "TabHint" })
            Assert.Contains(node, drawn);
        Assert.Contains("The OK dialog shows one message and one button.", drawn);
        Assert.True(new FileInfo(shot).Length > 1000, "no screenshot: the scene had no window\n" + app.Output);
    }

    [WindowFact]
    public void The_views_demo_shows_status_dialogs_notices_and_its_tab_view_as_a_player_uses_them()
    {
        // One port is for the game clients, the other for the web server that takes the operator's
        // notices.
        int port = LoopbackPort.Free(), webPort = LoopbackPort.Free();
        var master = ScaloProcess.Start(folder.Path,
            ["-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(), "-dataPath", folder.File("master"), "-cvnWebPort", webPort.ToString()],
            environment: new Dictionary<string, string> { ["cvnWebServerUsername"] = Operator, ["cvnWebServerPassword"] = OperatorSecret });
        try
        {
            // Waited for on this thread: the host's objects belong to it.
            master.WaitListeningAsync(port, Wait).GetAwaiter().GetResult();
            master.WaitListeningAsync(webPort, Wait).GetAwaiter().GetResult();
            bed.Start(DemoViewsScene.Name);
            // The connector is reached through its static instance once the scene has started, and
            // gets the port before StepUntil runs the frames in which it should connect.
            ClientToMasterConnector.Instance!.serverPort = port;

            // Status: connected with the address in green; the guest's name in yellow.
            StepUntil(() => TextOf("ConnectionStatusText").StartsWith("Connected", StringComparison.Ordinal), "never connected");
            Assert.Equal("Connected\n127.0.0.1:" + port, TextOf("ConnectionStatusText"));
            Assert.Equal(new Color(0, 1, 0), Component<Image>("ConnectionStatusLight").Color);
            Assert.Equal(("Not signed in", new Color(1, 0, 0)), (TextOf("AuthStatusText"), Component<Image>("AuthStatusLight").Color));
            Shot("1-connected");
            Click("GuestButton");
            StepUntil(() => Cvn.Client.Auth.AccountInfo is { IsGuest: true }, "the guest sign-in did not end");
            // The account is set in the client's state first; the frames let the status view pick
            // it up.
            bed.Step(2);
            // The green and blue parts of this yellow are 235/255 and 4/255.
            Assert.Equal((Cvn.Client.Auth.AccountInfo!.Username, new Color(1, 0.92156863f, 0.015686275f)), (TextOf("AuthStatusText"), Component<Image>("AuthStatusLight").Color));
            Assert.Null(Node("ElsewhereHint"));
            Shot("2-guest");

            // Loading: its text centred on the screen's width; once it is gone, the button beneath takes the click.
            Click("LoadingButton");
            var loading = Node("LoadingInfoText")!;
            Assert.Equal(("Loading... Please wait!", 640f), (loading.Text, loading.ScreenRect.Center.X));
            // Compared to one decimal place. Equal heights show that the text really lies over the
            // button, without which the blocked click below would prove nothing.
            Assert.Equal(loading.ScreenRect.Center.Y, Node("BeneathButton")!.ScreenRect.Center.Y, 1);
            Shot("3-loading");
            // While it shows, the strip takes the click.
            Click("BeneathButton");
            Assert.Equal("Clicks: 0", TextOf("BeneathCount"));
            // Turns seconds into frames of 0.02 s: 2 seconds would give 100 + 5 = 105 frames. The
            // five extra allow for the rounding down and for the removal of the view.
            bed.Step((int)(DemoViewsScene.LoadingSeconds / 0.02f) + 5);
            Assert.Null(Node("LoadingInfoText"));
            Click("BeneathButton");
            Assert.Equal("Clicks: 1", TextOf("BeneathCount"));

            // OK: a second show takes the text and the callback; only the second runs; the hide event runs none.
            Click("OkButton");
            Assert.Equal("The OK dialog shows one message and one button.", TextOf("OkDialogText"));
            Shot("4-ok");
            var ran = new List<string>();
            Cvn.Events.Invoke(CvnEventKeys.showOkDialogBox, new OkDialogBoxEventMessage("Second <b>message</b>", () => ran.Add("second")));
            bed.Step();
            Assert.Equal("Second <b>message</b>", TextOf("OkDialogText"));
            Click("OkDialogButton");
            Assert.Equal(["second"], ran);
            // Still empty, so the callback of the first show, which the button had set up, did not
            // run.
            Assert.Equal("", TextOf("DemoLog"));
            Assert.Null(Node("OkDialogText"));
            Click("OkButton");
            Cvn.Events.Invoke(CvnEventKeys.hideOkDialogBox);
            bed.Step();
            // An empty log together with a missing node tells a plain hide from a press of the
            // button.
            Assert.Equal(("", null), (TextOf("DemoLog"), Node("OkDialogText")));
            foreach (var (button, said) in new[] { ("YesButton", "Yes pressed"), ("NoButton", "No pressed") })
            {
                Click("YesNoButton");
                Assert.Equal("Do you like this demo?", TextOf("YesNoDialogText"));
                Click(button);
                Assert.Equal((said, null), (TextOf("DemoLog"), Node("YesNoDialogText")));
            }

            // Password: six asterisks for "secret"; submit stores it and calls back; the next box is empty.
            Click("PasswordButton");
            // The field is not clicked first, so this also checks that the dialog takes typing as
            // soon as it opens.
            Script.Type("secret");
            bed.Step(3);
            var input = Component<InputField>("PasswordDialogInput");
            // Value keeps the real text while the text component holds what is drawn, hence two
            // different strings.
            Assert.Equal(("secret", "******"), (input.Value, input.TextComponent!.Value));
            Shot("5-password");
            Click("PasswordDialogSubmit");
            Assert.Equal(("secret", "Password stored (6 characters)"), (Cvn.Options.AsString("-cvnRoomPassword"), TextOf("DemoLog")));
            Click("PasswordButton");
            // The component found at the first opening is still the one in use, so this reads the
            // reopened box.
            Assert.Equal("", input.Value);
            Click("PasswordDialogCancel");

            // Notices: six posts within 5 s; five rows, the sixth last in place of the oldest, each gone 5 s after it came.
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{webPort}/"), Timeout = Wait };
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(Operator + ":" + OperatorSecret)));
            // The engine time at which each notice was first seen, from which both the total span
            // and each lifetime are measured.
            var came = new double[6];
            var view = bed.Host.FindObjectOfType<NoticeView>(true)!;
            for (int i = 0; i < 6; i++)
            {
                using var content = new StringContent("{\"message\":\"Notice " + i + " <b>from</b> the operator\"}", new MediaTypeHeaderValue("application/json"));
                // Blocking is possible because the master answers from its own process. No frame
                // runs here, so the notice can only show in the steps that follow.
                using var answer = http.PostAsync("notify", content).GetAwaiter().GetResult();
                Assert.True(answer.IsSuccessStatusCode, answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
                StepUntil(() => view.noticeItems[^1].Text == "Notice " + i + " <b>from</b> the operator", "notice " + i + " did not show");
                came[i] = bed.Host.Time.Time;
                // 25 frames are 0.5 s, so the five gaps between the six notices take about 2.5 s
                // plus the waits, well under the 5 s that a notice lives.
                bed.Step(25);
            }
            var container = view.messagesContainer!.Transform;
            // Child order is the order of the rows, and rows that are switched off are left out.
            var shown = Enumerable.Range(0, container.ChildCount).Select(container.GetChild).Where(t => t.GameObject.ActiveSelf)
                .Select(t => t.GetComponent<NoticeItem>()!).ToList();
            Assert.Equal(Enumerable.Range(1, 5).Select(i => "Notice " + i + " <b>from</b> the operator"), shown.Select(n => n.Text));
            // The name shows that the row which held notice 0 was reused and moved to the end.
            Assert.Equal("NoticeItem_0", shown[^1].Name);
            // Guards the check above: had the posts taken 5 s or more, notice 0 could have expired
            // by itself and five rows would not prove a replacement.
            Assert.True(came[5] - came[0] < 5, "the six notices took " + (came[5] - came[0]) + " s");
            Shot("6-notices");
            // Notice 0 is gone, so shown[0] holds notice 1. Going from oldest to newest matters,
            // because each wait must stop on the very frame in which its row disappears.
            for (int i = 1; i < 6; i++)
            {
                var item = shown[i - 1];
                StepUntil(() => !item.GameObject.ActiveSelf, "notice " + i + " never went", 400);
                // The margins around 5 s allow for time moving in whole frames of 0.02 s.
                Assert.InRange(bed.Host.Time.Time - came[i], 4.97, 5.05);
            }

            // Tab: the information view and its legend together, then both gone.
            Script.Tap(KeyCode.Tab);
            bed.Step(3);
            Assert.Equal(("Client information", "Master: 127.0.0.1:" + port), (TextOf("ClientInformationTitle"), TextOf("ClientInformationLine_0")));
            Assert.NotNull(Node("ClientInformationLegendText"));
            Shot("7-information");
            Script.Tap(KeyCode.Tab);
            bed.Step(3);
            Assert.Null(Node("ClientInformationLine_0"));
            Assert.Null(Node("ClientInformationLegendText"));

            // Open, twice: the page is recorded twice, each a second after its click.
            string page = DemoViewsScene.MasterPage;
            Assert.StartsWith("http://127.0.0.1:", page, StringComparison.Ordinal);
            Click("OpenButton");
            // With the three frames of the click, the second click comes 23 frames, or 0.46 s,
            // after the first, while the first page is still pending.
            bed.Step(20);
            Click("OpenButton");
            StepUntil(() => bed.Host.Application.OpenedUrls.Count == 1, "the first open did not come", 60);
            // Five frames are 0.1 s, less than the 0.46 s between the clicks, so a second page
            // here would mean that it did not keep its own delay.
            bed.Step(5);
            Assert.Single(bed.Host.Application.OpenedUrls);
            StepUntil(() => bed.Host.Application.OpenedUrls.Count == 2, "the second open did not come", 60);
            Assert.All(bed.Host.Application.OpenedUrls, u => Assert.Equal(page, u));

            // The bar fills as the tween runs.
            Click("FillButton");
            // 53 frames with the click's three make 1.06 s, about half of the fill; the 60 further
            // frames below bring it to 2.26 s, past its end.
            bed.Step(50);
            float half = Component<Image>("FillBar").FillAmount;
            Assert.InRange(half, 0.4f, 0.6f);
            Shot("8-filling");
            bed.Step(60);
            Assert.Equal(1f, Component<Image>("FillBar").FillAmount);

            // Master gone: "Not connected" in red, no address.
            master.Kill();
            StepUntil(() => TextOf("ConnectionStatusText") == "Not connected", "the lost master was not shown");
            Assert.Equal(new Color(1, 0, 0), Component<Image>("ConnectionStatusLight").Color);
            Shot("9-master-gone");
        }
        finally
        {
            // Runs after a failed check too, so the child process does not outlive the test.
            master.Dispose();
        }
    }
}
