using System.Globalization;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Net;
using Scalo.Engine.Rendering;

namespace Corvenet.Bridges.RoomSync.Character.Demo;

/// <summary>
/// The character demo's scenes: the yard, the corner label, the death effect, the demo's server code and a network
/// manager over LiteNetLib. With no switch the process is a host on 127.0.0.1 ("-demoPort", default
/// <see cref="DefaultPort"/>); "-demoJoin 127.0.0.1:PORT" joins such a host as a client instead.
/// </summary>
public static class CharacterDemoScene
{
    /// <summary>The first-person scene's name.</summary>
    public const string FirstPersonName = "DemoCharacterFirstPerson";

    /// <summary>The top-down scene's name.</summary>
    public const string TopDownName = "DemoCharacterTopDown";

    /// <summary>The switch naming the host's port.</summary>
    public const string PortSwitch = "-demoPort";

    /// <summary>The switch naming a host to join ("address:port").</summary>
    public const string JoinSwitch = "-demoJoin";

    /// <summary>The host's port when no switch names one.</summary>
    public const int DefaultPort = 7790;

    /// <summary>The host's address: the demo plays on this machine.</summary>
    public const string HostAddress = "127.0.0.1";

    /// <summary>What the demo needs started beside it, as an operator reads it.</summary>
    public static readonly string Needs = $"nothing: it hosts on {HostAddress}:{DefaultPort} ({PortSwitch} PORT); a second window joins it with {JoinSwitch} {HostAddress}:{DefaultPort}";

    /// <summary>A builder of the scene of <paramref name="view"/>.</summary>
    public static SceneBuilder Builder(CharacterDemoView view) => context => Build(context.Host, view, Cvn.Args.AsInt(PortSwitch, DefaultPort), Cvn.Args.AsString(JoinSwitch, ""));

    /// <summary>Builds the scene of <paramref name="view"/> on <paramref name="host"/> and starts hosting, or joins <paramref name="join"/> when given.</summary>
    public static NetworkManager Build(EngineHost host, CharacterDemoView view, int port, string join)
    {
        CharacterDemoEffects.Register(host);
        CharacterDemoYard.Build(host);
        CharacterDemoHud.Build(host, view);
        host.CreateObject("CharacterDemoServer").AddComponent<CharacterDemoServer>();

        // Each character that comes into this window's yard, its own and the others', on the terminal.
        PlayerCharacterEvents.For(host).OnClientCharacterSpawnedEvent.AddListener(c => host.Log.Info($"Character demo: a character came into the yard (net id {c.NetId})"));
        var go = host.CreateObject("CharacterDemoNetwork");
        var manager = go.AddComponent(new CharacterDemoNetworkManager { PlayerTemplate = CharacterDemoTemplate.For(view), NetworkAddress = HostAddress });
        if (join.Length > 0)
        {
            if (!TryParseEndpoint(join, out var address, out var joinPort))
            {
                host.Log.Error($"{JoinSwitch} wants address:port (for example {HostAddress}:{DefaultPort}), not \"{join}\"");
                host.Application.Quit(1);
                return manager;
            }
            manager.NetworkAddress = address;
            manager.Transport.Port = joinPort;
            manager.StartClient();
            host.Log.Info($"Character demo: joining {address}:{joinPort}");
            return manager;
        }
        manager.Transport.Port = port;
        if (!manager.StartHost())
        {
            host.Log.Error($"Character demo: could not host on {HostAddress}:{port}");
            host.Application.Quit(1);
            return manager;
        }
        host.Log.Info($"Character demo: hosting on {HostAddress}:{port}");
        return manager;
    }

    /// <summary>Reads "address:port"; false when either part is missing or the port is not 1 to 65535.</summary>
    public static bool TryParseEndpoint(string text, out string address, out int port)
    {
        address = "";
        port = 0;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
            return false;
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            return false;
        address = text[..colon];
        return true;
    }
}
