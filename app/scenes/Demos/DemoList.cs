using Corvenet.Bridges.RoomSync.Character.Demo;

namespace Scalo.App.Demos;

/// <summary>
/// What a demo needs running beside its client, as data: the launcher (<c>./scalo demo NAME</c>) reads it through
/// <see cref="DemoPlan"/> and starts exactly that, on 127.0.0.1.
/// </summary>
public sealed record DemoNeeds
{
    /// <summary>A master.</summary>
    public bool Master { get; init; }

    /// <summary>Switches only the master gets (a demo's module switched on).</summary>
    public IReadOnlyList<string> MasterSwitches { get; init; } = [];

    /// <summary>A spawner where the demo starts rooms.</summary>
    public bool Spawner { get; init; }

    /// <summary>The web stand-in (DemoWebService); every role gets its address and trusts its certificate.</summary>
    public bool Web { get; init; }

    /// <summary>The mail catcher (DemoMailCatcher); the master sends its mail there.</summary>
    public bool Mail { get; init; }

    /// <summary>Headless scenes of the demo's own started before the client (a demo's own server).</summary>
    public IReadOnlyList<string> Servers { get; init; } = [];

    /// <summary>Switches only the client gets.</summary>
    public IReadOnlyList<string> ClientSwitches { get; init; } = [];

    /// <summary>
    /// The second client's own switches (<c>./scalo demo NAME --join</c> starts it beside the first one's servers),
    /// or null for a demo played with one client.
    /// </summary>
    public IReadOnlyList<string>? Join { get; init; }

    /// <summary>What it starts before the client, as a person reads it ("a master, a spawner"); empty for nothing.</summary>
    public string Describe()
    {
        var parts = new List<string>();
        if (Master)
            parts.Add(MasterSwitches.Count == 0 ? "a master" : "a master with " + string.Join(' ', MasterSwitches));
        if (Spawner)
            parts.Add("a spawner");
        if (Web)
            parts.Add("the web stand-in");
        if (Mail)
            parts.Add("the mail catcher");
        parts.AddRange(Servers);
        return string.Join(", ", parts);
    }
}

/// <summary>One demo of the toolkit: its short name, the scene it boots, what it shows and what must run beside it.</summary>
/// <param name="Name">The short name ("views").</param>
/// <param name="Scene">The scene it boots.</param>
/// <param name="Shows">One line of what it shows.</param>
/// <param name="Try">The line its first screen opens on: what to try (Escape asks to quit in every demo).</param>
/// <param name="Needs">What the launcher starts first.</param>
public sealed record DemoEntry(string Name, string Scene, string Shows, string Try, DemoNeeds Needs);

/// <summary>The toolkit's demos, in the order they are listed.</summary>
public static class DemoList
{
    private static readonly DemoNeeds MasterOnly = new() { Master = true };

    // The second window joins the port the first one hosts on.
    private static readonly DemoNeeds CharacterJoin = new()
    {
        Join = [CharacterDemoScene.JoinSwitch, $"{CharacterDemoScene.HostAddress}:{{{CharacterDemoScene.PortSwitch}:{CharacterDemoScene.DefaultPort}}}"],
    };

    /// <summary>Every demo.</summary>
    public static IReadOnlyList<DemoEntry> All { get; } =
    [
        new("views", DemoViewsScene.Name, "the toolkit's views: status, dialogs, notices, client information, localization",
            "Try Guest, each button, then Tab.", MasterOnly),
        new("accounts", DemoAccountsScene.Name, "sign-in, sign-up, e-mail confirmation, password reset and the chat name",
            "Try Sign up: its mailed code shows in the terminal.",
            new DemoNeeds { Master = true, Mail = true }),
        new("lobby", DemoLobbyScene.Name, "the games table, the players list and the room creation form",
            "Try Guest, Create room, then Games: it is listed there.",
            new DemoNeeds { Master = true, Spawner = true }),
        new("chat", DemoChatScene.Name, "the master's chat: channel, users online, the censor's warnings",
            "Try a chat name and a message; a second client: ./scalo demo chat --join",
            MasterOnly with { Join = [] }),
        new("profile", DemoProfileScene.Name, "a profile kept by the master: avatar, name, currencies that climb, a store to buy from and sell to",
            "Try: buy a Potion, then sell it.",
            new DemoNeeds { Master = true, MasterSwitches = ["-cvnDemoProfiles", "true"], Web = true }),
        new("custom", DemoCustomClientScene.Name, "a custom server module and its client: console commands answered by the server",
            "Try: type demo.message in the line at the bottom and press Return.",
            new DemoNeeds { Servers = [DemoCustomServerScene.Name] }),
        new("world", DemoWorldScene.Name, "a world of zones, each a room the spawner starts, with the web stand-in's notices in them",
            "Try Guest, then Zone 1: its room loads; notices arrive.",
            new DemoNeeds { Master = true, MasterSwitches = ["-cvnDemoWorldZones", "DemoZone1,DemoZone2"], Spawner = true, Web = true }),
        new("chatbot", DemoChatBotScene.Name, "error log entries forwarded to a chat bot (the web stand-in's) for chats 1001 and 1002",
            "Try E: the test exception reaches the stand-in's bot.",
            new DemoNeeds { Web = true, ClientSwitches = ["-cvnDemoBotChatIds", "1001,1002"] }),
        new("character", CharacterDemoScene.FirstPersonName, "the networked player character, first person, in a yard",
            "Try the red pad; a second window: ./scalo demo character --join",
            CharacterJoin),
        new("topdown", CharacterDemoScene.TopDownName, "the same character seen from above",
            "Try the red pad; a second window: ./scalo demo topdown --join",
            CharacterJoin),
    ];

    /// <summary>The demo of <paramref name="name"/>, or null.</summary>
    public static DemoEntry? Find(string name) => All.FirstOrDefault(d => string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The demo whose scene is <paramref name="scene"/>, or null.</summary>
    public static DemoEntry? ForScene(string scene) => All.FirstOrDefault(d => string.Equals(d.Scene, scene, StringComparison.Ordinal));
}
