using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Corvenet.Core;
using Microsoft.AspNetCore.Builder;
using Scalo.Bench.Common;

namespace Scalo.Bench.Net;

/// <summary>
/// The server side of <see cref="WsLoadBenchmark"/>, run in a child process: "toolkit" is the toolkit's server
/// socket whose peers answer every request at once with its own payload; "echo" is a bare Kestrel WebSocket that
/// sends every message back unchanged. The child prints "PORT n" and serves until its input closes.
/// </summary>
internal sealed class LoadServer : IDisposable
{
    private readonly Process _process;

    private LoadServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The child's process id.</summary>
    public int ProcessId => _process.Id;

    public static LoadServer Start(string kind) => Start("WsLoad", ["--serve", kind]);

    /// <summary>
    /// Starts this program again as the server of the benchmark <paramref name="benchmark"/> with <paramref name="args"/>;
    /// <paramref name="environment"/> sets runtime variables over the defaults below.
    /// </summary>
    public static LoadServer Start(string benchmark, IReadOnlyList<string> args, int? pinCore = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // A server process runs with the server collector (one heap per core); the benchmark's own process
        // keeps the workstation one.
        info.Environment["DOTNET_gcServer"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        // Started as "dotnet Scalo.Bench.dll": the host needs the assembly again.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet")
            info.ArgumentList.Add(typeof(LoadServer).Assembly.Location);
        info.ArgumentList.Add(benchmark);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        if (pinCore is int core)
            CoreAffinity.PinFromStart(info, core);
        var process = Process.Start(info)!;
        while (true)
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The load server did not start");
            if (line.StartsWith("PORT ", StringComparison.Ordinal))
                return new LoadServer(process, int.Parse(line[5..], CultureInfo.InvariantCulture));
        }
    }

    public double CpuSeconds()
    {
        _process.Refresh();
        return _process.TotalProcessorTime.TotalSeconds;
    }

    public double RssMegabytes()
    {
        _process.Refresh();
        return _process.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>Closes the server's input, which ends it, and returns what it printed after its port.</summary>
    public IReadOnlyList<string> Finish()
    {
        var lines = new List<string>();
        if (_process.HasExited)
            return lines;
        _process.StandardInput.Close();
        string? line;
        while ((line = _process.StandardOutput.ReadLine()) != null)
            lines.Add(line);
        if (!_process.WaitForExit(5000))
            _process.Kill(true);
        return lines;
    }

    public void Kill()
    {
        if (_process.HasExited)
            return;
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000))
            _process.Kill(true);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    public static async Task<int> ServeAsync(string kind)
    {
        Action stop;
        int port;
        if (kind == "toolkit")
        {
            LogManager.GlobalLogLevel = Corvenet.Core.LogLevel.Off;
            // A server process runs an engine loop: its peers count their deadlines in the loop's ticks.
            var loop = new Scalo.Engine.Testing.EngineLoopThread();
            loop.Host.MakeCurrent();
            loop.Invoke(() => CvnTimer.TryGetOrCreate(out _));
            var socket = new WsServerSocket { LogLevel = Corvenet.Core.LogLevel.Warn };
            socket.OnPeerConnectedEvent += peer => peer.OnMessageReceivedEvent += AnswerAtOnce;
            socket.OnPeerDisconnectedEvent += peer => peer.Dispose();
            if (!socket.Listen("127.0.0.1", 0))
                return 1;
            port = socket.Port;
            stop = () =>
            {
                socket.Stop();
                loop.Dispose();
            };
        }
        else
        {
            var app = BareEcho();
            await app.StartAsync();
            port = WebSocketMessages.PortOf(app);
            stop = () => app.StopAsync().GetAwaiter().GetResult();
        }

        Console.WriteLine("PORT " + port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        await Console.In.ReadToEndAsync();
        stop();
        return 0;
    }

    private static void AnswerAtOnce(IIncomingMessage message) => message.Respond(message.Data, ResponseStatus.Success);

    private static WebApplication BareEcho() => WebSocketMessages.BareServer(async socket =>
    {
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var length = await WebSocketMessages.ReceiveAsync(socket, buffer);
            if (length < 0)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                return;
            }
            await socket.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Binary, true, CancellationToken.None);
        }
    });
}
