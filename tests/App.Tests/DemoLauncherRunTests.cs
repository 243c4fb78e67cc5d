using System.Text.RegularExpressions;
using Scalo.App.Demos;
using Scalo.Engine.Window.Tests.Window;

namespace Scalo.App.Tests;

// Each demo as a person starts it, ./scalo demo NAME, its client in a window driven from its first screen by a UI
// script; each class is a collection of its own, so the runs go side by side (each has its state folder and ports).
// Every run ends with the launcher's exit and no process of it left, checked by process id.

/// <summary>The accounts demo: its codes read from the mail catcher's lines on the launcher's terminal.</summary>
public sealed partial class DemoLaunchAccountsTests
{
    [GeneratedRegex(@"Mail to (?<to>\S+): (?<subject>[^\n]*)\n(?:  [^\n]*\n)*?  Here is your [^\n]*code\n  (?<code>\S+)")]
    private static partial Regex MailedCode();

    // The code of the latest mail to the address with the subject, as the terminal shows it; waits for it.
    private static string Code(DemoLaunch run, string email, string subject, int mailsBefore)
    {
        string code = "";
        Assert.True(Scalo.TestSupport.Wait.Until(() =>
        {
            var mails = MailedCode().Matches(run.App.Output).Where(m => m.Groups["to"].Value == email && m.Groups["subject"].Value == subject).ToList();
            code = mails.Count > mailsBefore ? mails[^1].Groups["code"].Value : "";
            return code.Length > 0;
        }, DemoLaunch.Wait), $"no {subject} mail to {email} on the terminal:\n{run.App.Output}");
        return code;
    }

    private static int Mails(DemoLaunch run) => Regex.Matches(run.App.Output, "Mail to ").Count;

    [WindowFact]
    public void Sign_up_confirm_by_the_printed_code_sign_out_reset_by_code_and_sign_in_with_the_new_password()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        string name = "demo" + Random.Shared.Next(1000, 9999), email = name + "@scalo.test";
        string clear = "type " + new string('\b', 40);
        using var run = new DemoLaunch("accounts", ["accounts"], "wait SignInViewBox");
        var first = run.RunTree("sleep 0.5", DemoLaunch.Shot("demo-launch-accounts-first.png"));
        Assert.Contains("text=\"" + DemoList.Find("accounts")!.Try + "\"", first);
        Assert.True(run.App.WaitForLine("mail catcher on 127.0.0.1:" + run.RunPorts.Smtp, DemoLaunch.Wait), run.App.Output);

        run.RunTree("click SignInSignUpButton", "wait SignUpViewBox",
            "click SignUpUsername", "type " + name, "click SignUpEmail", "type " + email,
            "click SignUpPassword", "type oldpassword", "click SignUpConfirmPassword", "type oldpassword", "click SignUpButton",
            "waittext SignInUsername/Text " + name, "sleep 0.5", "click SignInPassword", "type oldpassword", "click SignInButton",
            "wait EmailConfirmationViewBox", "sleep 0.5", "click EmailConfirmationSendCode", "wait OkDialogButton", "click OkDialogButton");
        string confirmation = Code(run, email, "E-mail confirmation", 0);
        // The confirmation view fades out once the master took the code.
        run.RunTree("sleep 0.5", "click EmailConfirmationCode", "type " + confirmation, "click EmailConfirmationConfirm");
        run.UntilGone("EmailConfirmationViewBox");
        run.RunTree(DemoLaunch.Shot("demo-launch-accounts-confirmed.png"));

        // Signed out, the password is reset by the code the catcher prints, and the new one signs in.
        run.RunTree("click SignOutButton", "wait SignInViewBox", "sleep 0.5", "click SignInResetButton", "wait PasswordResetCodeViewBox",
            "click PasswordResetCodeEmail", clear, "type " + email, "click PasswordResetCodeSend", "wait OkDialogButton", "click OkDialogButton",
            "wait PasswordResetViewBox");
        string reset = Code(run, email, "Password Reset Code", 0);
        run.RunTree("sleep 0.5", "click PasswordResetCode", "type " + reset, "click PasswordResetNewPassword", "type newpassword",
            "click PasswordResetConfirmPassword", "type newpassword", "click PasswordResetButton",
            "waittext OkDialogText Your password has been changed", "click OkDialogButton", "wait SignInViewBox", "sleep 0.5");
        run.RunTree("click SignInUsername", clear, "type " + name, "click SignInPassword", clear, "type newpassword",
            "click SignInButton", "waittext AuthStatusText " + name);
        run.UntilGone("SignInViewBox");
        run.RunTree(DemoLaunch.Shot("demo-launch-accounts-new-password.png"));
        Assert.Equal(2, Mails(run));
        run.Quit();
    }
}

/// <summary>The lobby demo: a room made in the form, found in the games list with its players, joined by its password.</summary>
public sealed class DemoLaunchLobbyTests
{
    [WindowFact]
    public void A_room_made_in_the_form_is_listed_shows_its_players_is_joined_by_password_and_a_killed_client_ends_the_run()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var run = new DemoLaunch("lobby", ["lobby"], "wait SignInGuestButton");
        run.RunTree("sleep 0.5", DemoLaunch.Shot("demo-launch-lobby-first.png"));
        run.RunTree("click SignInGuestButton", "wait ShowCreateRoomButton", "sleep 0.5", "click ShowCreateRoomButton", "waittext RoomRegionDropdown/Label Ping",
            "click RoomNameInput", "type " + new string('\b', 30) + "Launched", "click RoomPasswordInput", "type secret",
            "click CreateRoomButton", "waittext LoadingInfoText Starting room");
        Assert.True(Scalo.TestSupport.Wait.Until(() => run.Log("spawner").Contains("Room registered successfully"), DemoLaunch.Wait), run.Log("spawner"));
        var games = run.RunTree("click CreateRoomClose", "click ShowGamesButton", "waittext gameNameLable_0 Launched", "sleep 0.5", DemoLaunch.Shot("demo-launch-lobby-games.png"));
        Assert.Contains("text=\"[Password]\"", games);
        var players = run.RunTree("click gamePlayersLable_0", "wait PlayersListClose", "sleep 0.5");
        Assert.Contains("PlayersFillText", players);
        run.RunTree("click PlayersListClose", "click ShowGamesButton", "wait gameConnectBtn_0", "click gameConnectBtn_0",
            "wait PasswordDialogInput", "click PasswordDialogInput", "type secret", "click PasswordDialogSubmit");
        Assert.True(Scalo.TestSupport.Wait.Until(() => run.Log("spawner").Contains("has become a player"), DemoLaunch.Wait), run.Log("spawner"));
        run.RunTree("wait LeaveRoomButton", "sleep 1", DemoLaunch.Shot("demo-launch-lobby-joined.png"));
        // The room runs under the spawner.
        int spawner = run.Role("SpawnerScene");
        Assert.NotEqual(0, spawner);
        Assert.NotEmpty(ProcessTree.Descendants(spawner));
        run.Note();

        // The client killed outright: the launcher stops the spawner (and with it the room) and the master, and
        // ends with the client's code.
        int client = run.Role(DemoLobbyScene.Name);
        Assert.NotEqual(0, client);
        Assert.Equal(0, Kill(client));
        run.AssertEnded(128 + 9);
    }

    internal static int Kill(int pid)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-9", pid.ToString()]);
        kill.WaitForExit();
        return kill.ExitCode;
    }
}

/// <summary>The chat demo with its second client started as the list says: a message each way, the censor's answer.</summary>
public sealed class DemoLaunchChatTests
{
    private static string[] Pick(string name) =>
        ["click UsernamePickInput", "type " + new string('\b', 24) + name, "click UsernamePickSubmit", "waittext ChatTitle You are in \"CVN Chat Demo\" chat channel"];

    [WindowFact]
    public void Two_clients_chat_each_way_and_the_censor_answers_as_Admin()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        string censored = File.ReadLines(Path.Combine(LauncherTests.RepositoryRoot(), "app/assets/Censor/censored_words.txt"))
            .First(l => l.Trim().Length > 0 && !l.StartsWith('#')).Trim();
        using var alice = new DemoLaunch("chat", ["chat"], "wait UsernamePickInput");
        alice.RunTree("sleep 0.3", DemoLaunch.Shot("demo-launch-chat-first.png"));
        alice.RunTree([.. Pick("Alice"), "waittext ChannelOnline Users online: 1"]);
        Assert.True(alice.App.WaitForLine("./scalo demo chat --join", DemoLaunch.Wait), alice.App.Output);

        using var bob = new DemoLaunch("chat-join", ["chat", "--join"], "wait UsernamePickInput", alice.RunPorts, alice.State);
        bob.RunTree([.. Pick("Bob"), "waittext ChannelOnline Users online: 2"]);
        // The second launcher starts the client alone.
        bob.Note();
        Assert.Equal([DemoChatScene.Name], bob.Scenes);

        alice.RunTree("waittext ChannelOnline Users online: 2", "type hello bob", "key Return", "waittext MessageItem_0/MessageText hello bob");
        var bobs = bob.RunTree("waittext MessageItem_0/MessageText hello bob", "type hi alice", "key Return", "waittext MessageItem_1/MessageText hi alice");
        Assert.Contains("text=\"Alice\"", bobs);
        var warned = alice.RunTree("waittext MessageItem_1/MessageText hi alice", "type " + censored, "key Return",
            "waittext MessageItem_2/MessageSender Admin", "sleep 0.3", DemoLaunch.Shot("demo-launch-chat-censored.png"));
        Assert.Contains("text=\"Bob\"", warned);
        Assert.DoesNotContain("Admin", bob.RunTree("sleep 0.5"));
        bob.Quit();
        alice.Quit();
    }
}

/// <summary>The character demo's host and the joiner its list names: each sees the other; the hazard kills and revives.</summary>
public sealed class DemoLaunchCharacterTests
{
    [WindowFact]
    public void The_hazard_kills_the_host_and_revives_it_then_host_and_joiner_see_each_other()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        const string state = "waittext CharacterState speed";
        using var host = new DemoLaunch("character", ["character"], state);
        var first = host.RunTree("sleep 0.5", DemoLaunch.Shot("demo-launch-character-first.png"));
        Assert.True(host.App.WaitForLine("Character demo: hosting on 127.0.0.1:" + host.RunPorts.Character, DemoLaunch.Wait), host.App.Output);
        Assert.Contains("DemoTryLine", first);
        // The host walks right past the freeze pad onto the hazard and stops at the first hurt, just inside its edge,
        // and stands there as its health runs out. However late the stop comes, it has the whole pad's width to come
        // in: stopping a tick later, in the middle, left a slow frame only half of it. (Turning back at the first hurt
        // left the pad before the next tick.) Dead, then back at the spawn with full health.
        var legs = new List<string> { "press D", "waittext CharacterState move no", "waittext CharacterState move yes",
            "waittext CharacterState health 90", "release D" };
        for (int health = 80; health >= 10; health -= 10)
            legs.Add("waittext CharacterState health " + health);
        legs.AddRange(["waittext CharacterState dead", "sleep 0.5", DemoLaunch.Shot("demo-launch-character-dead.png")]);
        host.RunTree([.. legs]);
        host.RunTree("waittext CharacterState health 100", "press W", "waittext CharacterState speed 5.0", "release W");

        using var joiner = new DemoLaunch("character-join", ["character", "--join"], state, host.RunPorts, host.State);
        joiner.RunTree();
        Assert.True(joiner.App.WaitForLine("Character demo: joining 127.0.0.1:" + host.RunPorts.Character, DemoLaunch.Wait), joiner.App.Output);
        // Each window has both characters in its yard.
        foreach (var window in new[] { host, joiner })
            Assert.True(window.App.WaitForCount("Character demo: a character came into the yard", 2, DemoLaunch.Wait), window.App.Output);
        joiner.RunTree("sleep 1", DemoLaunch.Shot("demo-launch-character-joiner.png"));
        joiner.Quit();
        host.Quit();
    }
}

/// <summary>The demos played alone: each opens on its line, Escape asks to quit, and OK quits; the views run ends by SIGKILL.</summary>
public sealed class DemoLaunchQuitTests
{
    [WindowFact]
    public void Escape_asks_to_quit_and_its_OK_ends_the_topdown_demo()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var run = new DemoLaunch("topdown", ["topdown"], "waittext CharacterState speed");
        var first = run.RunTree("sleep 1", DemoLaunch.Shot("demo-launch-topdown-first.png"));
        Assert.Contains("text=\"" + DemoList.Find("topdown")!.Try + "\"", first);
        run.RunTree("key Escape", "wait WarningPanel", "sleep 0.3", DemoLaunch.Shot("demo-launch-topdown-quit.png"));
        File.AppendAllLines(Path.Combine(run.Folder, "steps.ui"), ["click Accept"]);
        run.AssertEnded(0);
    }

    [WindowFact]
    public void The_views_demo_opens_on_its_line_and_a_killed_client_stops_its_master()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var run = new DemoLaunch("views", ["views"], "waittext ConnectionStatusText Connected");
        var first = run.RunTree("sleep 0.5", DemoLaunch.Shot("demo-launch-views-first.png"));
        Assert.Contains("text=\"" + DemoList.Find("views")!.Try + "\"", first);
        Assert.NotEqual(0, run.Role("MasterScene"));
        Assert.Equal(0, DemoLaunchLobbyTests.Kill(run.Role(DemoViewsScene.Name)));
        run.AssertEnded(128 + 9);
    }
}

/// <summary>The profile demo with the web stand-in the launcher starts: the currencies climb, a buy and a sale, a rename.</summary>
public sealed class DemoLaunchProfileTests
{
    private static int Amount(TreeDump tree, string widget) => int.Parse(tree.Text(widget + "Value"));

    [WindowFact]
    public void The_currencies_climb_a_Potion_is_bought_and_sold_and_a_new_name_shows()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var run = new DemoLaunch("profile", ["profile"], "wait SignInGuestButton");
        run.RunTree("sleep 0.3", DemoLaunch.Shot("demo-launch-profile-first.png"));
        // The avatar comes from the stand-in, whose certificate the client was told to trust.
        var loaded = new TreeDump(run.RunTree("click SignInGuestButton", "wait ProfileAvatarIcon", "wait InventoryAvatarIcon", "sleep 0.5"));
        Assert.False(loaded.Has("ProfileAvatarSpinner"), loaded.Raw);
        Assert.True(run.App.WaitForLine("listens on https://127.0.0.1:" + run.RunPorts.DemoWeb, DemoLaunch.Wait), run.App.Output);
        int gold = Amount(loaded, "ProfileGold"), bronze = Amount(loaded, "ProfileBronze");
        var later = new TreeDump(run.RunTree("sleep 2.5"));
        Assert.True(Amount(later, "ProfileGold") > gold && Amount(later, "ProfileBronze") > bronze, later.Raw);

        var bought = new TreeDump(run.RunTree("click StoreItem_potion/ItemButton", "waittext BackpackItem_potion/ItemName Potion [1]", "sleep 0.3",
            DemoLaunch.Shot("demo-launch-profile-bought.png")));
        Assert.Equal("21 gold", bought.Text("BackpackItem_potion/ItemButton/Label"));
        var sold = new TreeDump(run.RunTree("click BackpackItem_potion/ItemButton", "sleep 1"));
        for (int i = 0; i < 20 && sold.Has("BackpackItem_potion"); i++)
            sold = new TreeDump(run.RunTree("sleep 0.5"));
        Assert.False(sold.Has("BackpackItem_potion"), "the sold entry stayed:\n" + sold.Raw);

        run.RunTree("click ProfileSettingsButton", "wait SettingsSave", "sleep 0.3", "click SettingsDisplayName", "type " + new string('\b', 60) + "Launch Tester",
            "click SettingsSave", "waittext ProfileDisplayNameText Launch Tester", "sleep 0.3", DemoLaunch.Shot("demo-launch-profile-renamed.png"));
        Assert.Contains("-cvnDemoProfiles", string.Join(' ', File.ReadAllText(Path.Combine("/proc", run.Role("MasterScene").ToString(), "cmdline")).Split('\0')));
        run.Quit();
    }
}

/// <summary>The custom demo: its server started by the launcher answers both console commands.</summary>
public sealed class DemoLaunchCustomTests
{
    [WindowFact]
    public void Both_console_commands_are_answered_by_the_server_the_launcher_started()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var run = new DemoLaunch("custom", ["custom"], "waittext ConsoleLog " + Corvenet.Views.Demos.Custom.CustomClient.ReadyLine);
        run.RunTree("sleep 0.3", DemoLaunch.Shot("demo-launch-custom-first.png"));
        run.RunTree("type demo.message", "key Return", "waittext ConsoleLog > demo.message");
        Assert.True(Scalo.TestSupport.Wait.Until(() => run.Log(DemoCustomServerScene.Name).Contains(
            Corvenet.Views.Demos.Custom.CustomServer.ReceivedPrefix + Corvenet.Views.Demos.Custom.CustomClient.MessageText), DemoLaunch.Wait), run.Log(DemoCustomServerScene.Name));
        run.RunTree("type demo.message.response", "key Return", "waittext ConsoleLog " + Corvenet.Views.Demos.Custom.CustomServer.ResponseText, "sleep 0.3",
            DemoLaunch.Shot("demo-launch-custom-answered.png"));
        Assert.True(run.App.WaitForLine(Corvenet.Views.Demos.Custom.CustomClient.ResponsePrefix + Corvenet.Views.Demos.Custom.CustomServer.ResponseText, DemoLaunch.Wait), run.App.Output);
        run.Quit();
    }
}

/// <summary>The world demo: a zone button leads into the zone's room, whose notices arrive.</summary>
public sealed class DemoLaunchWorldTests
{
    [WindowFact]
    public void A_zone_button_leads_into_its_room_and_its_notices_arrive()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var run = new DemoLaunch("world", ["world"], "wait SignInGuestButton");
        run.RunTree("sleep 0.3", DemoLaunch.Shot("demo-launch-world-first.png"));
        // The zones' rooms are asked for as the spawner registers.
        Assert.True(Scalo.TestSupport.Wait.Until(() => run.Log("master").Contains("DemoZone1 zone status is: Finalized"), DemoLaunch.Wait), run.Log("master"));
        // The room's greeting, then notices built from the stand-in's data: two stand at once.
        var zone = run.RunTree("click SignInGuestButton", "waittext AuthStatusText user_", "click Zone1Button", "waittext DemoTitle Zone 1", "wait NoticeItem_1", "sleep 0.5",
            DemoLaunch.Shot("demo-launch-world-zone-notice.png"));
        Assert.Contains("NoticeItem_1", zone);
        run.RunTree("click LeaveButton", "wait Zone1Button");
        run.Quit();
    }
}

/// <summary>The chat-bot demo: an error entry raised by E reaches the stand-in's bot once per chat.</summary>
public sealed class DemoLaunchChatBotTests
{
    [WindowFact]
    public void An_error_entry_reaches_the_stand_ins_bot_once_per_chat()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var run = new DemoLaunch("chatbot", ["chatbot"], "waittext ChatBotState Forwarding errors to");
        run.RunTree("sleep 0.3", DemoLaunch.Shot("demo-launch-chatbot-first.png"));
        run.RunTree("key E", "waittext ChatBotState sent 2,", "sleep 0.3", DemoLaunch.Shot("demo-launch-chatbot-sent.png"));
        foreach (var chat in new[] { "1001", "1002" })
            Assert.True(Scalo.TestSupport.Wait.Until(() => Regex.Matches(run.Log("web"), "sendMessage to chat " + chat + " ").Count == 1, DemoLaunch.Wait), run.Log("web"));
        // The token the launcher made for the start is nowhere in what it printed.
        var token = File.ReadAllText("/proc/" + run.Role(DemoChatBotScene.Name) + "/environ").Split('\0')
            .First(v => v.StartsWith("SCALO_DEMO_BOT_TOKEN=", StringComparison.Ordinal))["SCALO_DEMO_BOT_TOKEN=".Length..];
        Assert.True(token.Length >= 16);
        Assert.DoesNotContain(token, run.App.Output + run.Log("web"));
        File.AppendAllLines(Path.Combine(run.Folder, "steps.ui"), ["quit"]);
        // The demo raised an exception on purpose: the run ends well all the same.
        Assert.Equal(0, run.App.WaitForExit(DemoLaunch.Wait));
        Assert.True(Scalo.TestSupport.Wait.Until(() => run.Note().All(p => !ProcessTree.IsRunning(p)), TimeSpan.FromSeconds(10)), run.App.Output);
    }
}
