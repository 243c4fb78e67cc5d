using Corvenet.Core;
using Scalo.Engine;

namespace Corvenet.Views.Demos.Custom;

/// <summary>
/// Registers the custom demo's console commands in the terminal's shell on its first frame: "demo.message" and
/// "demo.message.response", neither taking an argument, each running the scene's <see cref="CustomClient"/>. The
/// commands stay for the process (the shell keeps the first registration of a name).
/// </summary>
public sealed class CustomClientTerminal : Component
{
    /// <summary>The help text of both commands.</summary>
    public const string Help = "Sends message to custom server";

    /// <inheritdoc />
    protected override void Start()
    {
        Terminal.Shell.AddCommand("demo.message", SendNetMessage, 0, 0, Help);
        Terminal.Shell.AddCommand("demo.message.response", SendNetMessageWithResponse, 0, 0, Help);
    }

    /// <summary>Runs <see cref="CustomClient.SendNetMessage"/>; the arguments are not used.</summary>
    public static void SendNetMessage(CommandArg[] args) => Client()?.SendNetMessage();

    /// <summary>Runs <see cref="CustomClient.SendNetMessageWithResponse"/>; the arguments are not used.</summary>
    public static void SendNetMessageWithResponse(CommandArg[] args) => Client()?.SendNetMessageWithResponse();

    private static CustomClient? Client()
    {
        var client = CustomClient.Instance;
        if (client == null)
            Logs.Warn("There is no CustomClient in the scene: nothing was sent");
        return client;
    }
}
