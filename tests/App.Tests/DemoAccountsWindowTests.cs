/*
 * Drives the accounts demo scene through its sign-in, sign-up, confirmation, reset and chat name
 * views, against a real master process whose mails land in a recording SMTP server. The class
 * fixture owns that master and the mail server, while each test gets its own engine bed, window
 * and log captures. Tests act through small helpers that click or type into named nodes and then
 * step frames until a condition holds, since answers arrive only while the bed is stepped.
 * Accounts and mails stay on the shared master between tests, so names are drawn at random and
 * mails are counted before each request.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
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

/// <summary>The executable's master on loopback with a mail catcher, shared by the tests of one class.</summary>
public sealed class AccountsMaster : IDisposable
{
    /// <summary>
    /// Real-time limit for a master to start listening, unlike StepUntil, which counts frames.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The mail server comes first because the master is given its port at start; Folder already
    /// exists by then, as property initializers run before this body.
    /// </summary>
    public AccountsMaster()
    {
        Smtp = new RecordingSmtpServer();
        Port = LoopbackPort.Free();
        Master = Start(Folder, Port, Smtp.Port);
    }

    public TempFolder Folder { get; } = new("scalo-demo-accounts");
    public RecordingSmtpServer Smtp { get; }
    public int Port { get; }
    public ScaloProcess Master { get; }

    /// <summary>
    /// Static so that a test can start a further master of its own with the same settings. The data
    /// folder carries the port, so port 5000 would use "master-5000" and two masters in one folder
    /// keep separate data.
    /// </summary>
    public static ScaloProcess Start(TempFolder folder, int port, int smtpPort)
    {
        var master = ScaloProcess.Start(folder.Path,
        [
            "-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(), "-dataPath", folder.File("master-" + port),
            "-cvnWebPort", "0", "-cvnSmtpHost", "127.0.0.1", "-cvnSmtpPort", smtpPort.ToString(), "-cvnSmtpEnableSSL", "false",
            "-cvnSmtpMailFrom", "accounts@scalo.test",
        ]);
        // Blocks instead of awaiting because the fixture's constructor calls this; callers get a
        // master that already listens.
        master.WaitListeningAsync(port, Wait).GetAwaiter().GetResult();
        return master;
    }

    /// <summary>
    /// The master goes first, as it sends to the mail server and writes into the folder.
    /// </summary>
    public void Dispose()
    {
        Master.Dispose();
        Smtp.Dispose();
        Folder.Dispose();
    }
}

/// <summary>
/// The shipped "DemoAccounts" scene in a real window against the executable's master, its codes taken from the real
/// mails: sign-in, sign-up, the e-mail confirmation, sign-out, the password reset, the guest and the chat name, each
/// step read from the UI tree and kept as a picture.
/// </summary>
[Collection("display")]
public sealed class DemoAccountsWindowTests : IClassFixture<AccountsMaster>, IDisposable
{
    /// <summary>
    /// Shared with the other tests of the class and disposed by the fixture, not here.
    /// </summary>
    private readonly AccountsMaster stack;
    private readonly LogCapture log = new();
    /// <summary>
    /// These two loggers are captured by name, apart from the default capture; StepUntil prints the
    /// entries of this one when a wait fails.
    /// </summary>
    private readonly LogCapture authLog = new("AuthBehaviour");
    private readonly LogCapture resetLog = new("PasswordResetView");
    private readonly EngineTestBed bed;
    private readonly RaylibWindowHost window = new();

    /// <summary>
    /// Prepares the bed and its window but starts no scene, because the tests differ in which
    /// master they connect to.
    /// </summary>
    public DemoAccountsWindowTests(AccountsMaster stack)
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        this.stack = stack;
        bed = new EngineTestBed(o => AppScenes.Register(o.BuildList));
        bed.Host.MakeCurrent();
        bed.Host.UseWindow(window, new WindowOptions("Scalo accounts demo test", 1280, 720));
    }

    /// <summary>
    /// Runs after each test, as xUnit makes a new instance of the class per test.
    /// </summary>
    public void Dispose()
    {
        // Closed with its event while the client lives: the session key of this master goes with it, so the next
        // test's connection, to another master, makes its own.
        Cvn.Connection.Close();
        bed.Dispose();
        window.Dispose();
        // The account and the reset address are static state that outlives the bed; left in place,
        // they would let the next test begin signed in or with an address already set.
        Cvn.Client.Auth.AccountInfo = null;
        Cvn.Options.Remove(Corvenet.Accounts.AuthModuleBase.ResetEmailKey);
        log.Dispose();
        authLog.Dispose();
        resetLog.Dispose();
    }

    private UiSystem Ui => UiSystem.For(bed.Host);
    private ScriptedInput Script => InputSystem.For(bed.Host).Script;

    // A picture of the screen, by default once the views' fades (0.2 s) are over.
    private void Shot(string name, bool settle = true)
    {
        // Passing false keeps a state that further frames could end, such as the progress text or
        // the red flash.
        if (settle)
            bed.Step(15);
        window.CaptureFrame().SavePng(WindowShots.PathOf("demo-accounts-" + name + ".png"));
    }

    /// <summary>
    /// Takes a plain name or the end of a path: "SignInPassword/Text" matches a path ending in
    /// "/SignInPassword/Text". The slash put in front stops a longer node name from matching by its
    /// tail. The first hit in tree order wins, and null means the node is not in the tree.
    /// </summary>
    private UiNodeInfo? Node(string name) => Ui.QueryTree().FirstOrDefault(n => n.Name == name || n.Path.EndsWith("/" + name, StringComparison.Ordinal));

    /// <summary>
    /// Gives an empty string both for an absent node and for one without text, so waits can poll it
    /// before the node exists.
    /// </summary>
    private string TextOf(string name) => Node(name)?.Text ?? "";

    /// <summary>
    /// Checks the condition before each frame, so one that already holds costs no step. The short
    /// sleep after each tenth frame gives the master real time to answer: 3000 frames make 300
    /// sleeps of 2 ms, at least 0.6 s. The condition is evaluated once more at the end, so it must
    /// not change anything and must still hold then.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what, int frames = 3000)
    {
        for (int i = 0; i < frames && !condition(); i++)
        {
            bed.Step();
            if (i % 10 == 9)
                Thread.Sleep(2);
        }
        // The last 20 entries are taken after joining the two logs, so those of authLog come last
        // whatever their time.
        Assert.True(condition(), what + "\n" + string.Join("\n", log.Entries.Concat(authLog.Entries).TakeLast(20)) + "\n" + Ui.DescribeTree());
    }

    /// <summary>
    /// The three frames let the scene react before the caller reads it, so an immediate check after
    /// a click sees its first effects.
    /// </summary>
    private void Click(string node)
    {
        Ui.ClickNode(node);
        bed.Step(3);
    }

    // Clicks into the input, empties it with backspaces and types the text, as a player does.
    private void Type(string node, string text)
    {
        Click(node);
        // Forty backspaces clear at most forty characters; a longer value would keep its
        // beginning, so test texts have to stay below that.
        Script.Type(new string('\b', 40) + text);
        bed.Step(3);
    }

    /// <summary>
    /// Single fails the test when the scene holds none or more than one of the view. Hidden views
    /// are found too, which the checks for invisible views rely on.
    /// </summary>
    private T View<T>() where T : UIView => bed.Host.FindObjectsOfType<T>(true).Single();

    /// <summary>
    /// Asks for both the view's own flag and its box in the UI tree. The node name is built from
    /// the type, SignInView giving "SignInViewBox", so renaming a view class or its box breaks this
    /// check.
    /// </summary>
    private bool Shown<T>() where T : UIView => View<T>().IsVisible && Node(typeof(T).Name + "Box") is not null;

    /// <summary>
    /// Empty while no OK box is open, so waiting for a certain text also waits for the box.
    /// </summary>
    private string Ok() => TextOf("OkDialogText");

    /// <summary>
    /// The port can be set only after the start, when the scene's connector is there to take it;
    /// the frames stepped afterwards then connect to the fixture's master.
    /// </summary>
    private void StartScene()
    {
        bed.Start(DemoAccountsScene.Name);
        ClientToMasterConnector.Instance!.serverPort = stack.Port;
        StepUntil(() => TextOf("ConnectionStatusText").StartsWith("Connected", StringComparison.Ordinal), "never connected");
    }

    /// <summary>
    /// The caller must take the count before it asks for the mail. The count is then the index of
    /// the first new one: with two mails before, the new mail is at index 2. A body without the
    /// heading gives an empty string, not an exception.
    /// </summary>
    private string MailedCode(int mailsBefore)
    {
        StepUntil(() => stack.Smtp.Messages.Count > mailsBefore, "no mail came");
        var mail = stack.Smtp.Messages.ToArray()[mailsBefore];
        return Regex.Match(mail.HtmlBody ?? "", "<h1>([A-Za-z0-9]+)</h1>").Groups[1].Value;
    }

    /// <summary>
    /// Waits for the box to go, so that the next wait on Ok() cannot match the old text.
    /// </summary>
    private void OkUntilGone()
    {
        Click("OkDialogButton");
        StepUntil(() => Node("OkDialogText") is null, "the OK box stayed");
    }

    // A new account through the sign-up view, from the sign-in view; the sign-in view is shown afterwards.
    private void SignUp(string name, string email, string password)
    {
        Click("SignInSignUpButton");
        StepUntil(Shown<SignUpView>, "no sign-up view");
        Type("SignUpUsername", name);
        Type("SignUpEmail", email);
        Type("SignUpPassword", password);
        Type("SignUpConfirmPassword", password);
        Click("SignUpButton");
        // Both conditions are needed: the sign-in view being visible does not by itself show that
        // the sign-up view has gone.
        StepUntil(() => Shown<SignInView>() && !Shown<SignUpView>(), "the sign-up did not end at the sign-in view");
    }

    /// <summary>
    /// Only submits the form; the callers wait for the outcome, which is a refusal in some places
    /// and an account in others.
    /// </summary>
    private void SignIn(string name, string password)
    {
        Type("SignInUsername", name);
        Type("SignInPassword", password);
        Click("SignInButton");
    }

    /// <summary>
    /// One account runs through the whole test, so the order matters: the duplicate sign-up needs
    /// the first one to have succeeded, and the confirmation needs the account still unconfirmed.
    /// </summary>
    [WindowFact]
    public void A_new_player_is_refused_what_the_master_would_refuse_signs_up_and_confirms_the_address_by_the_mailed_code()
    {
        StartScene();
        StepUntil(Shown<SignInView>, "the sign-in view did not open");
        foreach (var node in new[] { "SignInUsername", "SignInPassword", "SignInButton", "SignInGuestButton", "ChatNameButton", "PaletteSwatches", "FormCheck", "AuthStatusText" })
            Assert.NotNull(Node(node));
        Assert.Null(Node("SignUpViewBox"));

        // A wrong password: the progress text, then the master's reason; OK goes back to the form.
        SignIn("nobody1", "wrongpass1");
        // The field draws one asterisk per character, ten for this password, and never the text
        // itself.
        Assert.Equal(new string('*', "wrongpass1".Length), Node("SignInPassword/Text")!.Text);
        Assert.Equal(Cvn.Localization["signInProgress"], TextOf("LoadingInfoText"));
        Shot("1-signing-in", settle: false);
        StepUntil(() => Ok().StartsWith("Sign-in failed: ", StringComparison.Ordinal), "no failure shown");
        // The prefix alone would mean that the master's reason got lost.
        Assert.True(Ok().Length > "Sign-in failed: ".Length, Ok());
        Shot("2-sign-in-failed");
        OkUntilGone();
        StepUntil(Shown<SignInView>, "the sign-in view did not come back");

        // Sign-up with a differing confirmation: the field flashes red and fades back, nothing is sent.
        Click("SignInSignUpButton");
        StepUntil(Shown<SignUpView>, "no sign-up view");
        // The fixture's master keeps accounts from the class's other tests, so a random number
        // makes a clash unlikely.
        string name = "newbie" + Random.Shared.Next(1000, 9999), email = name + "@scalo.test";
        Type("SignUpUsername", name);
        Type("SignUpEmail", email);
        Type("SignUpPassword", "p4ssword");
        Type("SignUpConfirmPassword", "p4sswore");
        Click("SignUpButton");
        var confirm = View<SignUpView>().confirmPasswordInputField!.GetComponent<Image>()!;
        // Green and blue may be slightly above zero, because the click has already stepped three
        // frames of the fade back.
        Assert.True(confirm.Color is { R: 1, G: < 0.1f, B: < 0.1f }, "not red: " + confirm.Color);
        Assert.Contains("Field SignUpConfirmPassword is not equals to SignUpPassword", log.At(LogLevel.Error));
        Assert.Null(Node("LoadingInfoText"));
        Shot("3-confirmation-differs", settle: false);
        bed.Step(150);
        // Green has to be back between 0.9 and 1, which means the red tint has faded out.
        Assert.InRange(1 - confirm.Color.G, 0, 0.1);

        // Valid: the sign-in view with the name filled, the password empty.
        Type("SignUpConfirmPassword", "p4ssword");
        Click("SignUpButton");
        StepUntil(() => Shown<SignInView>() && !Shown<SignUpView>(), "the sign-up did not end at the sign-in view");
        Assert.Equal((name, ""), (View<SignInView>().Username, View<SignInView>().Password));
        Shot("4-signed-up");

        // The same name again: the sign-up error; OK goes back to sign-up with the inputs kept.
        Click("SignInSignUpButton");
        StepUntil(Shown<SignUpView>, "no sign-up view");
        // Only the confirmation is typed again; the checks here and after the error show that the
        // view kept the other inputs.
        Type("SignUpConfirmPassword", "p4ssword");
        Assert.Equal((name, email), (View<SignUpView>().Username, View<SignUpView>().Email));
        Click("SignUpButton");
        StepUntil(() => Ok() == Cvn.Localization["signUpErrorResult"], "no sign-up error");
        OkUntilGone();
        StepUntil(Shown<SignUpView>, "sign-up did not come back");
        Assert.Equal((name, email, "p4ssword"), (View<SignUpView>().Username, View<SignUpView>().Email, View<SignUpView>().Password));
        Click("SignUpSignInButton");
        StepUntil(Shown<SignInView>, "no sign-in view");

        // The new account's sign-in opens the confirmation view; signing out there hides every view and shows sign-in.
        SignIn(name, "p4ssword");
        StepUntil(() => Shown<EmailConfirmationView>() && !Shown<SignInView>(), "no confirmation view");
        Shot("5-confirmation-view");
        Click("EmailConfirmationSignOut");
        StepUntil(() => Shown<SignInView>() && !Shown<EmailConfirmationView>(), "sign-out did not end at the sign-in view");
        Assert.All(new UIView[] { View<SignUpView>(), View<PasswordResetView>(), View<PasswordResetCodeView>(), View<UsernamePickView>() }, v => Assert.False(v.IsVisible));

        // The sign-out starts the connection over: a sign-in while it is away is told "Not connected"; OK and again,
        // as a player would (under load the old connection may still look open for a moment after the sign-out).
        for (int attempt = 1; ; attempt++)
        {
            SignIn(name, "p4ssword");
            StepUntil(() => Shown<EmailConfirmationView>() || Ok().EndsWith("Not connected", StringComparison.Ordinal), "no confirmation view");
            // Leaves the loop on success or at the fifth try. After a failed fifth try the wait
            // below runs out and reports the failure, so the loop cannot go on for ever.
            if (Shown<EmailConfirmationView>() || attempt == 5)
                break;
            OkUntilGone();
            StepUntil(() => Cvn.Connection.IsConnected && Shown<SignInView>(), "the connection did not come back");
        }
        StepUntil(Shown<EmailConfirmationView>, "no confirmation view");
        // Counted before the click, as MailedCode needs the index of the mail that this request
        // causes.
        int mails = stack.Smtp.Messages.Count;
        Click("EmailConfirmationSendCode");
        StepUntil(() => Ok().EndsWith("'" + email + "'", StringComparison.Ordinal), "the code request named no address");
        Shot("6-code-sent");
        OkUntilGone();
        string code = MailedCode(mails);
        Assert.NotEqual("", code);

        Type("EmailConfirmationCode", "WRONG1");
        Click("EmailConfirmationConfirm");
        StepUntil(() => Ok().StartsWith(Cvn.Localization["accountConfirmationErrorResult"], StringComparison.Ordinal), "no confirmation error");
        OkUntilGone();
        // The refusal leaves the view open, and the mailed code is still accepted afterwards.
        Assert.True(Shown<EmailConfirmationView>());

        Type("EmailConfirmationCode", code);
        Click("EmailConfirmationConfirm");
        // Waits for the progress text to go as well, so the picture and the status are read after
        // the answer.
        StepUntil(() => !Shown<EmailConfirmationView>() && Node("LoadingInfoText") is null, "the mailed code did not close the view");
        bed.Step(15);
        Assert.Equal(name, TextOf("AuthStatusText"));
        Assert.Equal(new Color(0, 1, 0), bed.Host.FindObjectsOfType<Image>(true).First(i => i.Name == "AuthStatusLight").Color);
        Shot("7-confirmed");

    }

    /// <summary>
    /// Covers the reset from both ends: no request goes out without an address or with differing
    /// passwords, and afterwards the old password is refused while the new one signs in.
    /// </summary>
    [WindowFact]
    public void A_password_reset_takes_the_mailed_code_and_a_confirmed_new_password()
    {
        StartScene();
        StepUntil(Shown<SignInView>, "the sign-in view did not open");
        string name = "resetter" + Random.Shared.Next(100, 999), email = name + "@scalo.test";
        SignUp(name, email, "oldpassword");

        // The reset view before any code request sends nothing.
        Cvn.Events.Invoke(CvnEventKeys.showPasswordResetView);
        StepUntil(Shown<PasswordResetView>, "no reset view");
        Type("PasswordResetCode", "ABC123");
        Type("PasswordResetNewPassword", "newpassword");
        Type("PasswordResetConfirmPassword", "newpassword");
        Click("PasswordResetButton");
        Assert.Contains("You have no reset email", resetLog.At(LogLevel.Error));
        Assert.Null(Node("LoadingInfoText"));
        Click("PasswordResetSignIn");
        StepUntil(() => Shown<SignInView>() && !Shown<PasswordResetView>(), "no way back");

        Click("SignInResetButton");
        StepUntil(() => Shown<PasswordResetCodeView>() && !Shown<SignInView>(), "no reset code view");
        int mails = stack.Smtp.Messages.Count;
        Type("PasswordResetCodeEmail", email);
        Click("PasswordResetCodeSend");
        // The answer opens the reset view behind the OK box, so both are awaited together.
        StepUntil(() => Ok().EndsWith("'" + email + "'", StringComparison.Ordinal) && Shown<PasswordResetView>(), "the reset code request named no address");
        Shot("reset-1-code-sent");
        OkUntilGone();
        string code = MailedCode(mails);

        Type("PasswordResetCode", code);
        Type("PasswordResetNewPassword", "newpassword");
        Type("PasswordResetConfirmPassword", "newpasswore");
        Click("PasswordResetButton");
        // The differing confirmation is refused before anything is sent, so the same code still
        // works for the second click.
        Assert.Null(Node("LoadingInfoText"));
        Assert.Contains("Field PasswordResetConfirmPassword is not equals to PasswordResetNewPassword", log.At(LogLevel.Error));
        Type("PasswordResetConfirmPassword", "newpassword");
        Click("PasswordResetButton");
        StepUntil(() => Ok() == Cvn.Localization["changePasswordSuccessResult"], "no success shown");
        Shot("reset-2-changed");
        OkUntilGone();
        StepUntil(() => Shown<SignInView>() && !Shown<PasswordResetView>(), "no sign-in after the reset");

        SignIn(name, "oldpassword");
        StepUntil(() => Ok().StartsWith("Sign-in failed: ", StringComparison.Ordinal), "the old password still signs in");
        OkUntilGone();
        StepUntil(Shown<SignInView>, "no sign-in view");
        SignIn(name, "newpassword");
        // Compares the name because the account info, not a view, is what proves the sign-in.
        StepUntil(() => Cvn.Client.Auth.AccountInfo?.Username == name, "the new password does not sign in");
    }

    [WindowFact]
    public void A_guest_picks_a_chat_name_that_is_free_and_is_told_why_another_is_refused()
    {
        // A master of its own: this test stops it.
        using var folder = new TempFolder("scalo-demo-accounts-chat");
        int port = LoopbackPort.Free();
        using var master = AccountsMaster.Start(folder, port, stack.Smtp.Port);
        bed.Start(DemoAccountsScene.Name);
        // StartScene is not used here, as it would connect to the fixture's master, which must
        // keep running for the other tests.
        ClientToMasterConnector.Instance!.serverPort = port;
        StepUntil(Shown<SignInView>, "the sign-in view did not open");

        Click("SignInGuestButton");
        StepUntil(() => Cvn.Client.Auth.AccountInfo is { IsGuest: true } && !Shown<SignInView>(), "no guest");
        bed.Step(3);
        Assert.Equal(Cvn.Client.Auth.AccountInfo!.Username, TextOf("AuthStatusText"));
        // Yellow marks the guest, where a confirmed account gets green.
        Assert.Equal(new Color(1, 0.92156863f, 0.015686275f), bed.Host.FindObjectsOfType<Image>(true).First(i => i.Name == "AuthStatusLight").Color);
        Shot("guest-1");

        // Each show offers a new upper-case male first name.
        Click("ChatNameButton");
        StepUntil(Shown<UsernamePickView>, "no user-name view");
        var pick = View<UsernamePickView>();
        string first = pick.usernameInputField!.Value;
        Assert.Matches("^[A-Z]+$", first);
        var offered = new HashSet<string> { first };
        for (int i = 0; i < 5; i++)
        {
            Cvn.Events.Invoke(CvnEventKeys.showPickUsernameView);
            offered.Add(pick.usernameInputField.Value);
        }
        // Six draws may repeat a name by chance, so only two different ones are asked for.
        Assert.True(offered.Count > 1, "the same name at every show");
        Shot("guest-2-pick");

        Type("UsernamePickInput", "a b");
        Click("UsernamePickSubmit");
        StepUntil(() => Ok() == "Username cannot contain whitespaces", "no whitespace refusal");
        OkUntilGone();
        Assert.True(Shown<UsernamePickView>());

        // A name the second client holds.
        string taken = "TAKEN" + Random.Shared.Next(100, 999);
        using var keys = RSA.Create(2048);
        // Signs in as a second guest on the same master, with its own key and device id. It stays
        // connected while the name is tried below, so that the name is held by someone else at
        // that moment.
        var other = GuestSignIn.RunAsync(new MasterWireClient(new CvnAesEnvelope(SecurityDefaults.Salt)), new Uri($"ws://127.0.0.1:{port}/cvn"),
            keys, "second-chat-device", "second").GetAwaiter().GetResult();
        Assert.Equal(ResponseStatus.Success, other.RequestAsync(CvnOpCodes.PickUsername, taken).GetAwaiter().GetResult().Status);
        Type("UsernamePickInput", taken);
        Click("UsernamePickSubmit");
        StepUntil(() => Ok() == "There's already a user who has the same username", "no taken-name refusal");
        OkUntilGone();

        string free = "FREE" + Random.Shared.Next(100, 999);
        Type("UsernamePickInput", free);
        Click("UsernamePickSubmit");
        StepUntil(() => !Shown<UsernamePickView>(), "the free name did not close the view");
        Assert.Equal(free, Cvn.Options.AsString("-userName"));

        // Keys typed after the view hid reach none of its inputs.
        Script.Type("xyz");
        bed.Step(3);
        // The view is hidden but its input still exists, so a stray key would show up in this
        // value.
        Assert.Equal(free, pick.usernameInputField.Value);

        other.DisposeAsync().AsTask().GetAwaiter().GetResult();
        master.Stop();
        StepUntil(() => !TextOf("ConnectionStatusText").StartsWith("Connected", StringComparison.Ordinal), "the client did not see the master go");
        Click("ChatNameButton");
        StepUntil(Shown<UsernamePickView>, "no user-name view");
        Click("UsernamePickSubmit");
        StepUntil(() => Ok() == "Not connected", "no 'Not connected'");
        Shot("guest-3-not-connected");
        // The failed request keeps the view open, so the player can try again.
        Assert.True(Shown<UsernamePickView>());
    }

    /// <summary>
    /// Runs on the client's side alone: the checks read colours, texts and logged errors, and none
    /// of them waits for an answer from the master.
    /// </summary>
    [WindowFact]
    public void The_palette_tints_its_preview_and_the_forms_panel_says_whether_its_fields_pass()
    {
        StartScene();
        var preview = bed.Host.FindObjectsOfType<Image>(true).First(i => i.Name == "PalettePreview");
        var swatches = bed.Host.FindObjectsOfType<ColorPalette>(true).Single().toggles;
        Assert.Equal(23, swatches.Count);

        // The first swatch clicked, then one chosen by its hex text.
        Click("PaletteSwatches/Swatch");
        Assert.Equal(Color.FromBytes(255, 221, 185), preview.Color);
        Type("PaletteHex", "42BF7B");
        Click("PaletteSelect");
        // The hex text splits into 42, BF and 7B, which are 66, 191 and 123. Choosing a colour by
        // text also switches on the swatch that has it, here the one at index 7.
        Assert.Equal((Color.FromBytes(66, 191, 123), true), (preview.Color, swatches[7].IsOn));
        Type("PaletteHex", "zz");
        Click("PaletteSelect");
        Assert.Contains("#zz is invalid color value", log.At(LogLevel.Error));
        // A text that is no colour leaves the last valid choice standing.
        Assert.Equal(Color.FromBytes(66, 191, 123), preview.Color);

        // The form: empty fields and the placeholder fail; filled, digits and a real choice pass.
        Click("FormCheck");
        Assert.Equal(DemoAccountsScene.FormInvalidText, TextOf("FormResult"));
        Shot("forms-invalid", settle: false);
        Type("FormRequired", "something");
        // The other two fields are valid by the next check, so the letter alone makes the form
        // fail.
        Type("FormDigits", "12a");
        Click("FormChoice");
        Click("Item 2: Medium");
        Click("FormCheck");
        Assert.Equal(DemoAccountsScene.FormInvalidText, TextOf("FormResult"));
        Assert.Contains("Field FormDigits is not match to RegExp pattern", log.At(LogLevel.Error));
        Type("FormDigits", "123");
        Click("FormCheck");
        Assert.Equal(DemoAccountsScene.FormValidText, TextOf("FormResult"));
        Shot("forms-valid");
    }

    /// <summary>
    /// The same path through the launcher's own process, where the test sees only mails, output and
    /// the dumped trees. The second run reuses the first one's folder.
    /// </summary>
    [WindowFact]
    public void The_launchers_client_signs_up_signs_in_and_confirms_by_the_mailed_code_then_signs_in_by_token_after_a_restart()
    {
        using var folder = new TempFolder("scalo-demo-accounts-client");
        string name = "script" + Random.Shared.Next(100, 999), email = name + "@scalo.test", password = "scr1ptpass";
        string script = folder.File("steps.ui"), tree = folder.File("tree.txt"), again = folder.File("again.ui"), treeAgain = folder.File("tree-again.txt");
        // This first part ends without a quit step, because the code is not known yet; the client
        // has to stay up and pick up the lines appended below.
        File.WriteAllLines(script,
        [
            "wait SignInViewBox", "click SignInSignUpButton", "wait SignUpViewBox",
            "click SignUpUsername", "type " + name, "click SignUpEmail", "type " + email,
            "click SignUpPassword", "type " + password, "click SignUpConfirmPassword", "type " + password, "click SignUpButton",
            "waittext SignInUsername/Text " + name, "sleep 0.5",
            "click SignInPassword", "type " + password, "click SignInButton",
            "wait EmailConfirmationViewBox", "sleep 0.5", "click EmailConfirmationSendCode", "wait OkDialogButton", "click OkDialogButton",
        ]);
        int mails = stack.Smtp.Messages.Count;
        using var first = new AppProcess(Client(script, folder));
        // Waits by the clock, not with MailedCode, since stepping this test's bed does not move
        // the other process.
        Assert.True(Scalo.TestSupport.Wait.Until(() => stack.Smtp.Messages.Count > mails, TimeSpan.FromSeconds(120)), "no mail came:\n" + first.Output);
        string code = Regex.Match(stack.Smtp.Messages.ToArray()[mails].HtmlBody ?? "", "<h1>([A-Za-z0-9]+)</h1>").Groups[1].Value;
        File.AppendAllLines(script, ["sleep 0.5", "click EmailConfirmationCode", "type " + code, "click EmailConfirmationConfirm",
            "waittext AuthStatusText " + name, "sleep 1", "tree " + tree, "quit"]);
        Assert.True(first.WaitForExit(TimeSpan.FromMinutes(3)) == 0, "the client did not end well:\n" + first.Output);
        string drawn = File.ReadAllText(tree);
        Assert.DoesNotContain("EmailConfirmationViewBox", drawn);
        Assert.DoesNotContain("SignInViewBox", drawn);

        // The same device again: the stored token signs in, no view asks; the user-name view's Quit ends the client.
        File.WriteAllLines(again, ["waittext AuthStatusText " + name, "sleep 1", "tree " + treeAgain, "click ChatNameButton", "wait UsernamePickQuit", "sleep 0.5", "click UsernamePickQuit"]);
        // The same data folder as the first run is what makes this the same device.
        using var second = new AppProcess(Client(again, folder));
        Assert.True(second.WaitForExit(TimeSpan.FromMinutes(3)) == 0, "the restarted client did not end well:\n" + second.Output);
        drawn = File.ReadAllText(treeAgain);
        foreach (var box in new[] { "SignInViewBox", "EmailConfirmationViewBox", "SignUpViewBox" })
            Assert.DoesNotContain(box, drawn);
        Assert.Contains("text=\"" + name + "\"", drawn);
    }

    /// <summary>
    /// Both runs get the same device and cache folders from the given folder, so whatever the first
    /// stores the second finds; only the script differs.
    /// </summary>
    private System.Diagnostics.ProcessStartInfo Client(string script, TempFolder folder)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = LauncherTests.RepositoryRoot(),
        };
        foreach (var a in new[] { "./scalo", "client", "-scene", DemoAccountsScene.Name, "-uiScript", script, "-dataPath", folder.File("device"), "-cachePath", folder.File("cache"),
                     "-cvnMasterPort", stack.Port.ToString() })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("cvnPermissionKey");
        return psi;
    }
}
