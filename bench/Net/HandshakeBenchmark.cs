using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Corvenet.Core;
using Scalo.Bench.Common;

namespace Scalo.Bench.Net;

/// <summary>
/// Complete connection handshakes against one real master process (the executable's master role): WebSocket
/// connect, access check, session-key exchange, close. Many clients run at once on loopback. Prints handshakes per
/// second, the master's CPU time per handshake and handshakes per second per core of master CPU.
/// The clients reuse one password hash and one RSA key pair each: their own CPU is not what is measured, and
/// the master cannot tell (it does the same PBKDF2 check and RSA encryption for every peer).
/// </summary>
public sealed class HandshakeBenchmark : IPlainBenchmark
{
    public string Name => "Handshake";

    public string Description => "Connect + access check + session key against a master process [--clients 256] [--seconds 10] [--warmup 3]";

    public async Task<int> RunAsync(string[] args)
    {
        var clients = IntArg(args, "--clients", 256);
        var seconds = IntArg(args, "--seconds", 10);
        var warmup = IntArg(args, "--warmup", 3);

        // Key pairs are made before the master starts (a 2048-bit pair costs the client tens of milliseconds) and
        // shared round-robin; the hashes likewise. None of this is master work.
        var keys = new RSA[8];
        var keyRequests = new byte[keys.Length][];
        for (var k = 0; k < keys.Length; k++)
        {
            keys[k] = RSA.Create(SecurityDefaults.RsaKeySize);
            var pub = keys[k].ExportParameters(false);
            keyRequests[k] = new RSAParametersPacket { Exponent = pub.Exponent!, Modulus = pub.Modulus! }.ToBytes();
        }
        var access = new ProvideServerAccessCheckPacket
        {
            DeviceId = CvnPasswordHash.CreateHash("bench-device"),
            Password = CvnPasswordHash.CreateHash(SecurityDefaults.ConnectionPassword),
        }.ToBytes();

        var port = FreePort();
        using var master = MasterProcess.Start(port);
        Console.WriteLine($"master pid {master.Id} on 127.0.0.1:{port}; {clients} clients, {seconds} s measured after {warmup} s warm-up");

        long completed = 0;
        long failed = 0;
        var counting = 0;
        using var stop = new CancellationTokenSource();
        var workers = new Task[clients];
        var idleCpu = master.CpuSeconds;
        await Task.Delay(TimeSpan.FromSeconds(2));
        var idleCoreLoad = (master.CpuSeconds - idleCpu) / 2;
        for (var i = 0; i < clients; i++)
        {
            var rsa = keys[i % keys.Length];
            var keyRequest = keyRequests[i % keys.Length];
            workers[i] = Task.Run(async () =>
            {
                var verified = false;
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        var key = await HandshakeAsync(port, access, keyRequest, stop.Token);
                        if (!verified)
                        {
                            // Once per client: the key really decrypts under the client's private key.
                            lock (rsa)
                                SessionKeyCrypto.Decrypt(rsa, key);
                            verified = true;
                        }
                        if (Volatile.Read(ref counting) == 1)
                            Interlocked.Increment(ref completed);
                    }
                    catch (OperationCanceledException) when (stop.IsCancellationRequested)
                    {
                    }
                    catch (Exception)
                    {
                        if (Volatile.Read(ref counting) == 1)
                            Interlocked.Increment(ref failed);
                    }
                }
            });
        }

        await Task.Delay(TimeSpan.FromSeconds(warmup));
        var cpuBefore = master.CpuSeconds;
        var watch = Stopwatch.StartNew();
        Volatile.Write(ref counting, 1);
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref counting, 0);
        var elapsed = watch.Elapsed.TotalSeconds;
        var cpu = master.CpuSeconds - cpuBefore;
        stop.Cancel();
        await Task.WhenAll(workers);

        var done = Interlocked.Read(ref completed);
        var rate = elapsed > 0 ? done / elapsed : 0;
        var cpuPerHandshakeMs = done > 0 ? cpu * 1000 / done : 0;
        var perCore = cpu > 0 ? done / cpu : 0;
        Console.WriteLine($"handshakes: {done:N0} in {elapsed:F1} s, failed {Interlocked.Read(ref failed):N0}");
        Console.WriteLine($"handshakes/s: {rate:N0}");
        Console.WriteLine($"master CPU: {cpu:F2} s ({cpu / elapsed:F2} cores busy), {cpuPerHandshakeMs:F3} ms per handshake");
        Console.WriteLine($"handshakes/s per core of master CPU: {perCore:N0}");
        var busy = cpu - idleCoreLoad * elapsed;
        if (done > 0 && busy > 0)
            Console.WriteLine($"less the idle master's own load ({idleCoreLoad:F2} cores): {busy * 1000 / done:F3} ms per handshake, {done / busy:N0} handshakes/s per core");
        foreach (var key in keys)
            key.Dispose();
        return 0;
    }

    private static async Task<byte[]> HandshakeAsync(int port, byte[] access, byte[] keyRequest, CancellationToken cancel)
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cvn"), cancel);
        var buffer = new byte[4096];
        var (status, _) = await RequestAsync(socket, CvnOpCodes.ServerAccessRequest, access, 1, buffer, cancel);
        if (status != ResponseStatus.Success)
            throw new InvalidOperationException("access check: " + status);
        var (keyStatus, key) = await RequestAsync(socket, CvnOpCodes.AesKeyRequest, keyRequest, 2, buffer, cancel);
        if (keyStatus != ResponseStatus.Success)
            throw new InvalidOperationException("session key: " + keyStatus);
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, string.Empty, cancel);
        return key;
    }

    /// <summary>One request frame (flags 1, op code, length, payload, request id; big-endian) and its answer.</summary>
    private static async Task<(ResponseStatus, byte[])> RequestAsync(ClientWebSocket socket, ushort opCode, byte[] payload, int id, byte[] buffer, CancellationToken cancel)
    {
        var frame = new byte[11 + payload.Length];
        frame[0] = 1;
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(1), opCode);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(3), payload.Length);
        payload.CopyTo(frame, 7);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(7 + payload.Length), id);
        await socket.SendAsync(frame, WebSocketMessageType.Binary, true, cancel);

        var total = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(total), cancel);
            if (result.MessageType == WebSocketMessageType.Close)
                throw new InvalidOperationException("closed: " + socket.CloseStatusDescription);
            total += result.Count;
            if (result.EndOfMessage)
                break;
        }
        var length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(3));
        var at = 7 + length + ((buffer[0] & 1) != 0 ? 4 : 0);
        return ((ResponseStatus)buffer[at + 4], buffer.AsSpan(7, length).ToArray());
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The executable's master role as a child process.</summary>
    private sealed class MasterProcess : IDisposable
    {
        private readonly Process process;
        private readonly string folder;

        private MasterProcess(Process process, string folder)
        {
            this.process = process;
            this.folder = folder;
        }

        public int Id => process.Id;

        public double CpuSeconds
        {
            get
            {
                process.Refresh();
                return process.TotalProcessorTime.TotalSeconds;
            }
        }

        public static MasterProcess Start(int port)
        {
            var folder = Path.Combine(Path.GetTempPath(), "scalo-bench-master-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var info = new ProcessStartInfo("dotnet")
            {
                // The master looks for its configuration file in its working folder; keep that out of the tree.
                WorkingDirectory = folder,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Scalo.dll"), "-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1",
                         "-cvnMasterPort", port.ToString(CultureInfo.InvariantCulture), "-dataPath", Path.Combine(folder, "data"), "-cachePath", Path.Combine(folder, "cache") })
                info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null)
                    return;
                if (e.Data.Contains("started and listening", StringComparison.Ordinal))
                    started.TrySetResult();
                if (Environment.GetEnvironmentVariable("SCALO_BENCH_ECHO") == "1")
                    Console.WriteLine("master: " + e.Data);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null && Environment.GetEnvironmentVariable("SCALO_BENCH_ECHO") == "1")
                    Console.WriteLine("master: " + e.Data);
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!started.Task.Wait(TimeSpan.FromSeconds(60)))
            {
                process.Kill(true);
                throw new InvalidOperationException("the master did not start");
            }
            return new MasterProcess(process, folder);
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill(true);
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
