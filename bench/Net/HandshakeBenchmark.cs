/*
 * Starts a child server, keeps it busy with clients that loop over full handshakes, and turns its
 * CPU time into a cost per handshake. RunAsync goes through the placements and targets, starting
 * one server at a time behind IServerProcess, and Load.RunAsync does the timing through
 * HandshakeAsync and RequestAsync. The bare server is this same program started again with
 * --serve, so RunAsync has two roles: parent and server. Whole-machine runs are followed by
 * IdleBytesAsync on the same, still running server. The results are kept until the end, because
 * the closing ratios need both targets of a placement.
 */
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
/// connect, access check, session-key exchange, close; and, as the reference in the same run, a bare Kestrel
/// WebSocket server that answers the same two requests with an empty success. Each server runs pinned to one core
/// (taskset, the benchmark's own threads kept off that core) and then on the whole machine. Many clients run at
/// once on loopback. Prints handshakes per second, server CPU per handshake and per core, the load average, and the
/// bytes each idle admitted connection holds on the server.
/// The clients reuse one password hash and one RSA key pair each: their own CPU is not what is measured, and
/// the master cannot tell (it does the same PBKDF2 check and RSA encryption for every peer).
/// </summary>
public sealed class HandshakeBenchmark : IPlainBenchmark
{
    public string Name => "Handshake";

    public string Description => "Connect + access check + session key, master vs bare Kestrel, pinned and whole machine [--clients 1024] [--seconds 10] [--warmup 10] [--idle 1024] [--no-pin] [--only bare|master] [--pinned-only] [--gen0-mb N]";

    public async Task<int> RunAsync(string[] args)
    {
        // BareServer.Start launches this benchmark again with --serve, so the child has to branch
        // off here before it makes keys or starts servers of its own.
        if (Array.IndexOf(args, "--serve") >= 0)
            return await ServeBareAsync();
        var clients = IntArg(args, "--clients", 1024);
        var seconds = IntArg(args, "--seconds", 10);
        var warmup = IntArg(args, "--warmup", 10);
        var idle = IntArg(args, "--idle", 1024);
        var pin = CoreAffinity.Available && Array.IndexOf(args, "--no-pin") < 0;
        // When --only is the last argument it has no value, so the filter stays null and both
        // targets run.
        var only = Array.IndexOf(args, "--only") is var o && o >= 0 && o + 1 < args.Length ? args[o + 1] : null;
        // --pinned-only counts only while pinning is possible and not switched off; with --no-pin
        // the single placement is the whole machine.
        var placements = !pin ? new[] { false } : Array.IndexOf(args, "--pinned-only") >= 0 ? new[] { true } : new[] { true, false };

        // Key pairs are made before the servers start (a 2048-bit pair costs the client tens of milliseconds) and
        // shared round-robin; the hashes likewise. None of this is server work.
        var keys = new RSA[8];
        // keyRequests[k] carries the public half of keys[k]. Load picks both with the same index,
        // and the two arrays must stay aligned or the decryption check fails.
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
        var load = new Load(clients, seconds, warmup, access, keys, keyRequests);
        Console.WriteLine($"{clients} clients, {seconds} s measured after {warmup} s warm-up, {Environment.ProcessorCount} cores" +
                          (pin ? $", pinned runs on core {CoreAffinity.ServerCore}" : ", no pinned runs") + Gen0Budget.Describe(args));

        var results = new List<Result>();
        foreach (var pinned in placements)
        {
            foreach (var target in new[] { "bare", "master" })
            {
                if (only != null && only != target)
                    continue;
                // The server is declared outside the try, so it is disposed after the finally
                // block has run and before the next target starts. Two servers therefore do not
                // compete for the machine.
                int? core = pinned ? CoreAffinity.ServerCore : null;
                using IServerProcess server = target == "bare" ? BareServer.Start(core) : MasterProcess.Start(FreePort(), core, Gen0Budget.Environment(args));
                if (pinned)
                    CoreAffinity.KeepThisProcessOff(core);
                try
                {
                    // The bare server answers with an empty payload, so there is no session key to
                    // decrypt and the check is asked for the master alone.
                    var result = await load.RunAsync(target, pinned, server, verify: target == "master");
                    // The idle measurement reuses the server that has just been under load, so its
                    // baseline already includes what the load run left in memory. Pinned runs and
                    // --idle 0 keep the null from Load.RunAsync, which the table prints as a dash.
                    if (!pinned && idle > 0)
                        result = result with { IdleBytesPerConnection = await IdleBytesAsync(server, idle, access, keyRequests[0]) };
                    results.Add(result);
                    Console.WriteLine($"{target} {(pinned ? "pinned" : "whole machine")}: {result.Handshakes:N0} handshakes, {result.Failed:N0} failed, load average {result.LoadAverage:F1}");
                }
                finally
                {
                    if (pinned)
                        CoreAffinity.KeepThisProcessOff(null);
                }
            }
        }

        Console.WriteLine();
        Console.WriteLine($"{"server",-7} {"placement",-14} {"load avg",8} {"handshakes/s",13} {"server cores",13} {"ms CPU each",12} {"per core/s",11} {"failed",7} {"idle KB/conn",13}");
        foreach (var r in results)
            Console.WriteLine($"{r.Target,-7} {(r.Pinned ? "pinned" : "whole machine"),-14} {r.LoadAverage,8:F1} {r.PerSecond,13:N0} {r.Cores,13:F2} {r.MsPerHandshake,12:F3} {r.PerCore,11:N0} {r.Failed,7:N0} {(r.IdleBytesPerConnection is long b ? (b / 1024.0).ToString("F1", CultureInfo.InvariantCulture) : "-"),13}");
        // Compares the two targets within one placement. For example, 1.2 ms for the master
        // against 0.4 ms bare prints 3.00x and 0.800 ms of own work. The placement is skipped when
        // --only left a target out, or when bare has no cost per handshake to divide by.
        foreach (var pinned in new[] { true, false })
        {
            var bare = results.FirstOrDefault(r => r.Target == "bare" && r.Pinned == pinned);
            var master = results.FirstOrDefault(r => r.Target == "master" && r.Pinned == pinned);
            if (bare == null || master == null || bare.MsPerHandshake <= 0)
                continue;
            Console.WriteLine($"{(pinned ? "pinned" : "whole machine")}: master {master.MsPerHandshake:F3} ms per handshake against bare {bare.MsPerHandshake:F3} ms " +
                              $"({master.MsPerHandshake / bare.MsPerHandshake:F2}x; the master's own work {master.MsPerHandshake - bare.MsPerHandshake:F3} ms)");
            if (master.IdleBytesPerConnection is long m && bare.IdleBytesPerConnection is long n && n > 0)
                Console.WriteLine($"idle admitted connection: master {m / 1024.0:F1} KB against bare {n / 1024.0:F1} KB ({(double)m / n:F2}x)");
        }
        foreach (var key in keys)
            key.Dispose();
        return 0;
    }

    /// <summary>What one server held in memory per connection once <paramref name="count"/> connections completed the handshake and stayed open.</summary>
    private static async Task<long?> IdleBytesAsync(IServerProcess server, int count, byte[] access, byte[] keyRequest)
    {
        // The baseline is read after a pause, because connections from the load run may still be
        // winding down and memory they release later would distort the difference.
        await Task.Delay(TimeSpan.FromSeconds(2));
        var before = server.RssBytes();
        var sockets = new List<ClientWebSocket>(count);
        try
        {
            var opening = new List<Task<ClientWebSocket?>>();
            // At most 64 connections are being opened at once, so a large count does not hit the
            // server as one burst. The gate may be disposed with this block because Task.WhenAll
            // has finished every task by then.
            using var gate = new SemaphoreSlim(64);
            for (var i = 0; i < count; i++)
            {
                opening.Add(Task.Run(async () =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        var socket = new ClientWebSocket();
                        // The 30 seconds start once the gate is passed, so time spent queuing does
                        // not count against a connection. They cover the connect and both
                        // requests.
                        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}/cvn"), timeout.Token);
                        var buffer = new byte[4096];
                        await RequestAsync(socket, CvnOpCodes.ServerAccessRequest, access, 1, buffer, timeout.Token);
                        await RequestAsync(socket, CvnOpCodes.AesKeyRequest, keyRequest, 2, buffer, timeout.Token);
                        return socket;
                    }
                    catch (Exception)
                    {
                        // A failed connection becomes null instead of an exception, so
                        // Task.WhenAll still returns the others and the average is taken over
                        // those.
                        return null;
                    }
                    finally
                    {
                        gate.Release();
                    }
                }));
            }
            foreach (var socket in await Task.WhenAll(opening))
            {
                if (socket != null)
                    sockets.Add(socket);
            }
            if (sockets.Count == 0)
                return null;
            await Task.Delay(TimeSpan.FromSeconds(3));
            // Divides by the connections that opened, not by the count asked for. Growth of
            // 20,971,520 bytes over 1,024 sockets gives 20,480 bytes, printed as 20.0 KB. The
            // sockets must stay open until this read, which is why they are released in the
            // finally block.
            return (server.RssBytes() - before) / sockets.Count;
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Abort();
            foreach (var socket in sockets)
                socket.Dispose();
        }
    }

    /// <summary>The clients' side of a run: key pairs, the access check's bytes, and the timing.</summary>
    private sealed record Load(int Clients, int Seconds, int Warmup, byte[] Access, RSA[] Keys, byte[][] KeyRequests)
    {
        /// <summary>
        /// Runs a closed loop: a client starts its next handshake when the last one ends, so the
        /// rate follows the server's speed. The workers run from before the warm-up until stop is
        /// cancelled, and the counting flag alone decides which results enter the totals.
        /// </summary>
        public async Task<Result> RunAsync(string target, bool pinned, IServerProcess server, bool verify)
        {
            long completed = 0;
            long failed = 0;
            var counting = 0;
            using var stop = new CancellationTokenSource();
            var workers = new Task[Clients];
            for (var i = 0; i < Clients; i++)
            {
                // With 1,024 clients and 8 keys, 128 clients share one RSA object (clients 1 and 9
                // both get key 1), hence the lock around Decrypt.
                var rsa = Keys[i % Keys.Length];
                var keyRequest = KeyRequests[i % Keys.Length];
                workers[i] = Task.Run(async () =>
                {
                    var verified = !verify;
                    while (!stop.IsCancellationRequested)
                    {
                        try
                        {
                            var key = await HandshakeAsync(server.Port, Access, keyRequest, stop.Token);
                            if (!verified)
                            {
                                // Once per client: the key really decrypts under the client's private key.
                                lock (rsa)
                                    SessionKeyCrypto.Decrypt(rsa, key);
                                // Set after Decrypt has returned, so a key that does not decrypt
                                // counts as a failure and the client checks again on its next
                                // handshake.
                                verified = true;
                            }
                            // A handshake belongs to the window in which it ends. Those already
                            // under way when counting starts are included, and those unfinished
                            // when it stops are left out, so the two edges roughly cancel.
                            if (Volatile.Read(ref counting) == 1)
                                Interlocked.Increment(ref completed);
                        }
                        catch (OperationCanceledException) when (stop.IsCancellationRequested)
                        {
                        }
                        catch (Exception)
                        {
                            // Failures are counted in the same window as successes, and the client
                            // goes straight on to another attempt. Cancellation caused by stop is
                            // caught above and is not a failure.
                            if (Volatile.Read(ref counting) == 1)
                                Interlocked.Increment(ref failed);
                        }
                    }
                });
            }

            await Task.Delay(TimeSpan.FromSeconds(Warmup));
            // Past the fixed warm-up until the server has compiled its hot code again at full optimization: on a
            // pinned core of a loaded machine that goes on for many seconds, and would be counted as handshake work.
            var (waited, settled) = await TieringWatch.WaitUntilQuietAsync(server.ProcessId, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(150));
            Console.WriteLine($"{target} {(pinned ? "pinned" : "whole machine")}: warm-up {Warmup + waited.TotalSeconds:F1} s, " +
                              (settled ? "tiered compilation settled" : "tiered compilation still running"));
            // The CPU time is read just before the window opens and again just after it closes, so
            // it covers all the counted work. The load average is taken before the clients are
            // cancelled, while the load is still on.
            var cpuBefore = server.CpuSeconds();
            var watch = Stopwatch.StartNew();
            Volatile.Write(ref counting, 1);
            await Task.Delay(TimeSpan.FromSeconds(Seconds));
            Volatile.Write(ref counting, 0);
            var elapsed = watch.Elapsed.TotalSeconds;
            var cpu = server.CpuSeconds() - cpuBefore;
            var loadAverage = CoreAffinity.LoadAverage();
            stop.Cancel();
            // Once the workers have ended nothing changes the counters any more, so the totals
            // read below are final.
            await Task.WhenAll(workers);
            var done = Interlocked.Read(ref completed);
            return new Result(target, pinned, loadAverage, done, Interlocked.Read(ref failed), elapsed, cpu, null);
        }
    }

    /// <summary>
    /// Derives the rates from raw totals. 50,000 handshakes in 10 s using 20 CPU seconds give 5,000
    /// per second, 2.00 cores, 0.400 ms each and 2,500 per core-second. A zero divisor yields 0,
    /// not infinity, and RunAsync relies on that to skip a comparison.
    /// </summary>
    private sealed record Result(string Target, bool Pinned, double LoadAverage, long Handshakes, long Failed, double Seconds, double CpuSeconds, long? IdleBytesPerConnection)
    {
        public double PerSecond => Seconds > 0 ? Handshakes / Seconds : 0;

        public double Cores => Seconds > 0 ? CpuSeconds / Seconds : 0;

        public double MsPerHandshake => Handshakes > 0 ? CpuSeconds * 1000 / Handshakes : 0;

        public double PerCore => CpuSeconds > 0 ? Handshakes / CpuSeconds : 0;
    }

    /// <summary>A server under load in a child process.</summary>
    private interface IServerProcess : IDisposable
    {
        int Port { get; }

        int ProcessId { get; }

        double CpuSeconds();

        long RssBytes();
    }

    /// <summary>The reference: bare Kestrel WebSockets answering each request frame with an empty success.</summary>
    private sealed class BareServer(LoadServer child) : IServerProcess
    {
        public int Port => child.Port;

        public int ProcessId => child.ProcessId;

        public static BareServer Start(int? core) => new(LoadServer.Start("Handshake", ["--serve"], core));

        public double CpuSeconds() => child.CpuSeconds();

        public long RssBytes() => (long)(child.RssMegabytes() * 1024 * 1024);

        public void Dispose() => child.Dispose();
    }

    /// <summary>
    /// The child half of BareServer. LoadServer.Start blocks until it reads the PORT line, so that
    /// line is printed after the server listens. Reading the input to its end then keeps the
    /// process alive until the parent closes it in LoadServer.Kill.
    /// </summary>
    private static async Task<int> ServeBareAsync()
    {
        var app = WebSocketMessages.BareServer(async socket =>
        {
            var buffer = new byte[64 * 1024];
            while (true)
            {
                var length = await WebSocketMessages.ReceiveAsync(socket, buffer);
                // 11 bytes is the smallest request: flags 1, op code 2, length 4, request id 4. A
                // negative length gets a close frame in reply, while a message that is merely too
                // short ends the handler without one.
                if (length < 11)
                {
                    if (length < 0)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                var opCode = BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(1));
                // The request id is the last four bytes whatever the payload size, so it is found
                // from the end and the length field is not needed.
                var id = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(length - 4));
                var answer = new OutgoingMessage(opCode, []) { AckResponseId = id, Status = ResponseStatus.Success }.ToBytes();
                await socket.SendAsync(answer, WebSocketMessageType.Binary, true, CancellationToken.None);
            }
        });
        await app.StartAsync();
        Console.WriteLine("PORT " + WebSocketMessages.PortOf(app).ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
        return 0;
    }

    /// <summary>
    /// Any status but Success throws, which the worker loop records as a failure. The close is part
    /// of the measured handshake, since CloseAsync waits for the server's close frame. The returned
    /// key is still encrypted, and it is empty from the bare server.
    /// </summary>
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
        // A 5-byte payload makes a 16-byte frame: payload at 7 to 11, request id at 12 to 15.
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
            // An answer may arrive in several pieces, so each is appended after the last until
            // EndOfMessage. The whole answer has to fit in the caller's buffer.
            var result = await socket.ReceiveAsync(buffer.AsMemory(total), cancel);
            if (result.MessageType == WebSocketMessageType.Close)
                throw new InvalidOperationException("closed: " + socket.CloseStatusDescription);
            total += result.Count;
            if (result.EndOfMessage)
                break;
        }
        var length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(3));
        // Bit 0 of the flags says that a four-byte request id follows the payload. Another four
        // bytes come before the status, so an empty answer has its status at byte 11 without the
        // flag and at byte 15 with it.
        var at = 7 + length + ((buffer[0] & 1) != 0 ? 4 : 0);
        // The payload is copied out because the next request on the socket reuses the buffer.
        return ((ResponseStatus)buffer[at + 4], buffer.AsSpan(7, length).ToArray());
    }

    /// <summary>
    /// Falls back when the name is absent or is the last argument; a value that is not a whole
    /// number throws.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port, which is released again so that the
    /// master can listen on it.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The executable's master role as a child process.</summary>
    private sealed class MasterProcess : IServerProcess
    {
        private readonly Process process;
        private readonly string folder;

        private MasterProcess(Process process, string folder, int port)
        {
            this.process = process;
            this.folder = folder;
            Port = port;
        }

        public int Port { get; }

        public int ProcessId => process.Id;

        public double CpuSeconds()
        {
            // Process caches its figures; without Refresh a later reading could repeat the earlier
            // one and the difference would be wrong.
            process.Refresh();
            return process.TotalProcessorTime.TotalSeconds;
        }

        public long RssBytes()
        {
            process.Refresh();
            return process.WorkingSet64;
        }

        /// <summary>
        /// Returns once the master has logged that it is listening, so clients can connect straight
        /// away, or throws after 60 seconds. The caller owns the result, and disposing it stops the
        /// process and deletes its folder.
        /// </summary>
        public static MasterProcess Start(int port, int? core, IReadOnlyDictionary<string, string>? environment)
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
            foreach (var (name, value) in environment ?? new Dictionary<string, string>())
                info.Environment[name] = value;
            if (core is int pinned)
                CoreAffinity.PinFromStart(info, pinned);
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
            // Both streams are read for the whole run, even with echo off, because a full pipe
            // would block the master in the middle of a measurement.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!started.Task.Wait(TimeSpan.FromSeconds(60)))
            {
                process.Kill(true);
                throw new InvalidOperationException("the master did not start");
            }
            return new MasterProcess(process, folder, port);
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                {
                    // Kills child processes too, then waits up to five seconds so that files in
                    // the folder are closed before it is deleted. A folder that still cannot be
                    // deleted does not fail the run.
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
