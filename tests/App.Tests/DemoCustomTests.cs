using Corvenet.Views.Demos.Custom;
using Scalo.App.Demos;
using Scalo.Engine.Window.Tests.Window;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>One "DemoCustomServer" process on a free port, shared by a test class.</summary>
public sealed class DemoCustomServerProcess : IDisposable
{
    public DemoCustomServerProcess() : this(LoopbackPort.Free()) { }

    /// <summary>A server on <paramref name="port"/>, started by the test itself.</summary>
    public static DemoCustomServerProcess On(int port) => new(port);

    private DemoCustomServerProcess(int port)
    {
        Port = port;
        Process = new AppProcess("-scene", DemoCustomServerScene.Name, "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString());
        if (!Process.WaitForLine("No modules found", TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("the custom server did not start:\n" + Process.Output);
    }

    public int Port { get; }

    public AppProcess Process { get; }

    public string[] To => ["-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", Port.ToString()];

    public void Dispose() => Process.Dispose();
}

/// <summary>
/// The custom client and server demo as its user runs it: the executable's server without a window, and the client
/// whose console line (in a window, typed as a user types) or standard input runs the two commands; an argument is
/// refused with the shell's message, and a client started before its server says so, then that it is ready.
/// </summary>
[Collection("display")]
public sealed class DemoCustomTests(DemoCustomServerProcess server) : IClassFixture<DemoCustomServerProcess>
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    private const string Received = CustomServer.ReceivedPrefix + CustomClient.MessageText;

    private static string Ready => "waittext ConsoleLog " + CustomClient.ReadyLine;

    [WindowFact]
    public void The_console_line_sends_both_messages_and_refuses_an_argument()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var client = new DemoWindow("custom", DemoCustomClientScene.Name, "wait ConsoleInput", server.To);
        var tree = client.RunTree(Ready);
        Assert.Contains("ConsoleInput", tree);
        Assert.Contains("ConnectionStatusText", tree);

        int before = Count(server.Process, Received);
        client.RunTree("type demo.message", "key Return", "waittext ConsoleLog > demo.message");
        Assert.True(server.Process.WaitForCount(Received, before + 1, Wait), server.Process.Output);
        Assert.Contains("[Info | Logs] " + Received, server.Process.Output);

        // Names match in any case; the answer comes back to the console.
        var answered = client.RunTree("type DEMO.MESSAGE.RESPONSE", "key Return",
            "waittext ConsoleLog " + CustomClient.ResponsePrefix + CustomServer.ResponseText);
        Assert.True(client.App.WaitForLine("[Info | Logs] " + CustomClient.ResponsePrefix + CustomServer.ResponseText, Wait), client.App.Output);
        Assert.Contains(CustomServer.ReceivedPrefix + CustomClient.RequestText + ". Sending response to client", server.Process.Output);

        int sent = Count(server.Process, Received);
        var refused = client.RunTree("type demo.message now", "key Return", "waittext ConsoleLog DEMO.MESSAGE requires exactly 0 arguments",
            "sleep 0.3", DemoWindow.Shot("demo-custom-console.png"));
        Assert.True(client.App.WaitForLine("[Error | Terminal] DEMO.MESSAGE requires exactly 0 arguments", DemoLaunch.Wait), client.App.Output);
        // The line was cleared and the keys stay with it for the next command.
        Assert.Contains("ConsoleInput", refused);
        client.RunTree("type demo.message", "key Return", "waittext ConsoleLog > demo.message");
        Assert.True(server.Process.WaitForCount(Received, sent + 1, Wait), server.Process.Output);
        Assert.Equal(sent + 1, Count(server.Process, Received));
        client.Quit();
    }

    [Fact]
    public void Standard_input_runs_the_commands_too()
    {
        using var client = new AppProcess(new Dictionary<string, string>(), true,
            ["-scene", DemoCustomClientScene.Name, "-headless", .. server.To]);
        Assert.True(client.WaitForLine(CustomClient.ReadyLine, Wait), client.Output);
        client.WriteInput("demo.message.response");
        Assert.True(client.WaitForLine(CustomClient.ResponsePrefix + CustomServer.ResponseText, Wait), client.Output);
        client.WriteInput("demo.message.response please");
        Assert.True(client.WaitForLine("[Error | Terminal] DEMO.MESSAGE.RESPONSE requires exactly 0 arguments", Wait), client.Output);
        client.WriteInput("demo.nothing");
        Assert.True(client.WaitForLine("[Error | Terminal] Command DEMO.NOTHING could not be found", Wait), client.Output);
        Assert.Equal(1, Count(client, CustomClient.ResponsePrefix));
        Assert.DoesNotContain("Exception", client.Output);
    }

    [Fact]
    public void A_client_started_before_its_server_says_it_is_disconnected_then_ready()
    {
        int port = LoopbackPort.Free();
        using var client = new AppProcess(new Dictionary<string, string>(), true,
            ["-scene", DemoCustomClientScene.Name, "-headless", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString()]);
        Assert.True(client.WaitForLine(CustomClient.DisconnectedLine, Wait), client.Output);
        // With no server the request is answered at once, and the answer without text shows its status's name.
        client.WriteInput("demo.message.response");
        Assert.True(client.WaitForLine(CustomClient.ResponsePrefix + "NotConnected", Wait), client.Output);
        Assert.DoesNotContain(CustomClient.ReadyLine, client.Output);
        using var late = DemoCustomServerProcess.On(port);
        Assert.True(client.WaitForLine(CustomClient.ReadyLine, Wait), client.Output + "\n--- server\n" + late.Process.Output);
        var lines = client.Output.Split('\n');
        Assert.True(Array.FindIndex(lines, l => l.Contains(CustomClient.DisconnectedLine, StringComparison.Ordinal))
            < Array.FindIndex(lines, l => l.Contains(CustomClient.ReadyLine, StringComparison.Ordinal)), client.Output);
        Assert.DoesNotContain("Exception", client.Output);
    }

    private static int Count(AppProcess process, string text) =>
        process.Output.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
}
