using Corvenet.Bridges.RoomSync.Character.Demo;

namespace Scalo.App.Demos;

/// <summary>One demo of the toolkit: its short name, the scene it boots and what must run beside it.</summary>
/// <param name="Name">The short name ("views").</param>
/// <param name="Scene">The scene it boots.</param>
/// <param name="Needs">What to start first, as an operator reads it.</param>
public sealed record DemoEntry(string Name, string Scene, string Needs);

/// <summary>The toolkit's demos, in the order they are listed.</summary>
public static class DemoList
{
    /// <summary>Every demo.</summary>
    public static IReadOnlyList<DemoEntry> All { get; } =
    [
        new("views", DemoViewsScene.Name, "a master (./scalo master); its web page for Open needs -cvnWebPort and the operator pair"),
        new("lobby", DemoLobbyScene.Name, "a master (./scalo master) and a spawner (./scalo spawner) with the master's permission key"),
        new("chat", DemoChatScene.Name, "a master (./scalo master); two clients to chat with each other"),
        new("world", DemoWorldScene.Name, "a master with -cvnDemoWorldZones DemoZone1,DemoZone2, a spawner with the master's permission key, "
            + "and the web stand-in (./scalo client -scene DemoWebService) for the zones' notices: the spawner's environment names it "
            + "(cvnDemoWebUrl, cvnDemoTrustedCert), which its rooms inherit"),
        new("accounts", DemoAccountsScene.Name, "a master (./scalo master); the mailed codes need its -cvnSmtpHost and -cvnSmtpMailFrom"),
        new("profile", DemoProfileScene.Name, "first the web stand-in (./scalo client -scene DemoWebService; it logs its address and certificate file), then a master with the profile demo (./scalo master -cvnDemoProfiles true -cvnDemoWebUrl ADDRESS); this client takes -cvnDemoWebUrl ADDRESS and -cvnDemoTrustedCert FILE for the avatars"),
        new("custom", DemoCustomClientScene.Name, "the custom server first, without a window (./scalo client -scene DemoCustomServer; the same -cvnMasterIp and -cvnMasterPort for both); type demo.message or demo.message.response in the console line or on standard input"),
        new("chatbot", DemoChatBotScene.Name, "the web stand-in (SCALO_DEMO_BOT_TOKEN=... ./scalo client -scene DemoWebService) and, in the client's environment, the same SCALO_DEMO_BOT_TOKEN; the client takes -cvnDemoWebUrl, -cvnDemoTrustedCert and -cvnDemoBotChatIds 1001,1002"),
        new("character", CharacterDemoScene.FirstPersonName, CharacterDemoScene.Needs),
        new("topdown", CharacterDemoScene.TopDownName, CharacterDemoScene.Needs),
    ];

    /// <summary>The demo of <paramref name="name"/>, or null.</summary>
    public static DemoEntry? Find(string name) => All.FirstOrDefault(d => string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase));
}
