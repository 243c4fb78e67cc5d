using System.Diagnostics;
using System.Security.Cryptography;
using Corvenet.Core;
using Corvenet.Persistence.LiteDb;
using Scalo.Bench.Common;
using Scalo.TestSupport;

namespace Scalo.Bench.Accounts;

/// <summary>
/// Sign-ins against a real master process (the executable's master scene) on loopback: new guests per second
/// (handshake included, every new account written to the accounts file), token sign-ins per second of existing
/// accounts, and the master's CPU time per sign-in, first with the master pinned to one core (taskset; the clients
/// kept off that core) and then on the whole machine, with the load average of each. Checks afterwards that every
/// guest is in the file. With --stored N the accounts file holds N other accounts before the master opens it, to
/// show what the store's size costs a sign-in. The bytes the master allocates per sign-in are read from its runtime's
/// allocation counter.
/// </summary>
public sealed class AccountsSignInBenchmark : IPlainBenchmark
{
    public string Name => "AccountsSignIn";

    public string Description => "master sign-ins/s: new guests on disk and tokens, CPU per sign-in, pinned and whole machine [--clients 1024 --guests 4000 --tokens 4000 --warmup 10 --stored 0 --no-pin --pinned-only --gen0-mb N --alloc-types]";

    public async Task<int> RunAsync(string[] args)
    {
        var clients = Option(args, "--clients", 1024);
        var warmup = Option(args, "--warmup", 10);
        var placements = !CoreAffinity.Available || Array.IndexOf(args, "--no-pin") >= 0 ? new[] { false }
            : Array.IndexOf(args, "--pinned-only") >= 0 ? new[] { true } : new[] { true, false };
        var guests = Option(args, "--guests", 4000);
        var tokens = Option(args, "--tokens", 4000);
        var folder = Path.Combine(Path.GetTempPath(), "scalo-bench-accounts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = LoopbackPort.Free();
        using var keyPair = RSA.Create(2048);
        var envelope = new CvnAesEnvelope(SecurityDefaults.Salt);
        var uri = new Uri($"ws://127.0.0.1:{port}/cvn");
        var prefilled = Option(args, "--stored", 0);
        if (prefilled > 0)
            await FillStore(Path.Combine(folder, "accounts"), prefilled);

        // The master writes its application.cfg into its working directory: keep it in the run's folder.
        var echo = Environment.GetEnvironmentVariable("BENCH_MASTER_LOG") == "1";
        using var master = ScaloProcess.StartMaster(folder, port, folder,
            onOutput: line => { if (echo) Console.WriteLine("master: " + line); },
            onError: line => Console.Error.WriteLine("master: " + line),
            environment: Gen0Budget.Environment(args));
        try
        {
            await master.WaitListeningAsync(port, TimeSpan.FromSeconds(60));
            var sampleTypes = Array.IndexOf(args, "--alloc-types") >= 0;
            using var allocation = AllocationWatch.TryStart(master.Id, sampleTypes);
            Console.WriteLine($"master pid {master.Id} on port {port}, {clients} concurrent clients{Gen0Budget.Describe(args)}");

            // Warm-up: guests for at least the given time and until the runtime has compiled the hot code again
            // at full optimization (on a loaded machine that goes on well past a fixed time), not counted.
            var warmed = 0;
            using (var warming = new CancellationTokenSource())
            {
                var load = RunWhile(clients, warming.Token, async () => await GuestSignIn(uri, envelope, keyPair, "warm-" + Interlocked.Increment(ref warmed)));
                await Task.Delay(TimeSpan.FromSeconds(warmup));
                var (waited, settled) = await TieringWatch.WaitUntilQuietAsync(master.Id, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(150));
                warming.Cancel();
                await load;
                allocation?.TopTypes(0);
                Console.WriteLine($"warm-up: {warmed} guests in {warmup + waited.TotalSeconds:F1} s, " +
                                  (settled ? "tiered compilation settled" : "tiered compilation still running"));
            }

            foreach (var pinned in placements)
            {
                var placement = pinned ? "pinned" : "whole machine";
                var prefix = pinned ? "p" : "w";
                if (pinned)
                {
                    CoreAffinity.Pin(master.Id, CoreAffinity.ServerCore);
                    CoreAffinity.KeepThisProcessOff(CoreAffinity.ServerCore);
                }
                try
                {
                    Console.WriteLine($"{placement}: measuring new guest sign-ins");
                    var cpu0 = master.Cpu;
                    var mark = allocation?.Now ?? 0;
                    var clock = Stopwatch.StartNew();
                    var failed = await RunMany(guests, clients, i => GuestSignIn(uri, envelope, keyPair, "bench-" + prefix + i));
                    Report(placement + ", new guest sign-ins", guests, failed, clock.Elapsed.TotalSeconds, master.Cpu - cpu0,
                        allocation == null ? null : await allocation.BytesBetweenAsync(mark, allocation.Now));
                    PrintTypes(allocation, sampleTypes);

                    // Accounts with tokens: signed up and signed in once (not measured).
                    var tokenList = new string[tokens];
                    await RunMany(tokens, clients, async i =>
                    {
                        await using var client = NewClient(envelope);
                        await client.ConnectAsync(uri, SecurityDefaults.ConnectionPassword, "setup-" + prefix + i, keyPair, CancellationToken.None);
                        var signUp = Bag(("-userName", "tok" + prefix + i), ("-userPassword", "password1"), ("-userEmail", $"tok{prefix}{i}@bench.test"));
                        if ((await client.RequestEncryptedAsync(CvnOpCodes.SignUp, signUp)).Status != ResponseStatus.Success)
                            return false;
                        var (status, data) = await client.RequestEncryptedAsync(CvnOpCodes.SignIn, Bag(("-userName", "tok" + prefix + i), ("-userPassword", "password1")));
                        if (status != ResponseStatus.Success)
                            return false;
                        tokenList[i] = SerializablePacket.FromBytes<Corvenet.Accounts.AccountInfoPacket>(data).Token;
                        return true;
                    });

                    // The token way's own code is warmed the same way before it is measured (tokens are not
                    // renewed by a sign-in, so the measured ones still open afterwards).
                    await RunMany(Math.Min(tokens, 2 * clients), clients, i => TokenSignIn(uri, envelope, keyPair, "token-warm-" + prefix + i, tokenList[i]));
                    await TieringWatch.WaitUntilQuietAsync(master.Id, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(90));

                    Console.WriteLine($"{placement}: measuring token sign-ins");
                    allocation?.TopTypes(0);
                    cpu0 = master.Cpu;
                    mark = allocation?.Now ?? 0;
                    clock.Restart();
                    failed = await RunMany(tokens, clients, i => TokenSignIn(uri, envelope, keyPair, "token-" + prefix + i, tokenList[i]));
                    Report(placement + ", token sign-ins", tokens, failed, clock.Elapsed.TotalSeconds, master.Cpu - cpu0,
                        allocation == null ? null : await allocation.BytesBetweenAsync(mark, allocation.Now));
                    PrintTypes(allocation, sampleTypes);
                }
                finally
                {
                    if (pinned)
                    {
                        CoreAffinity.Pin(master.Id, null);
                        CoreAffinity.KeepThisProcessOff(null);
                    }
                }
            }
        }
        finally
        {
            // SIGTERM: the master quits cleanly and closes its files.
            try { master.Stop(TimeSpan.FromSeconds(15)); }
            catch (TimeoutException e) { Console.Error.WriteLine(e.Message); }
        }

        // Every guest must be in the file after the master is gone.
        using (var store = new AccountsDatabaseAccessor(Path.Combine(folder, "accounts")))
        {
            var missing = 0;
            foreach (var pinned in placements)
            {
                for (var i = 0; i < guests; i++)
                {
                    if (await store.GetAccountByDeviceIdAsync("bench-" + (pinned ? "p" : "w") + i) == null)
                        missing++;
                }
            }
            var stored = guests * placements.Length;
            Console.WriteLine($"guests found in accounts.db after the master stopped: {stored - missing}/{stored}");
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Stores <paramref name="count"/> guest accounts with a device id each, many writes in flight so they share commits.</summary>
    private static async Task FillStore(string database, int count)
    {
        var clock = Stopwatch.StartNew();
        using var store = new AccountsDatabaseAccessor(database);
        const int InFlight = 2048;
        var pending = new List<Task>(InFlight);
        for (var i = 0; i < count; i++)
        {
            var account = store.CreateAccountInstance();
            account.Username = "stored-" + i;
            account.DeviceId = "stored-device-" + i;
            account.DeviceName = "bench";
            pending.Add(store.InsertAccountAsync(account));
            if (pending.Count == InFlight)
            {
                await Task.WhenAll(pending);
                pending.Clear();
            }
        }
        await Task.WhenAll(pending);
        Console.WriteLine($"store filled with {count} accounts in {clock.Elapsed.TotalSeconds:F1} s");
    }

    // A generous answer time: under full load a request queues behind thousands of others.
    private static MasterWireClient NewClient(CvnAesEnvelope envelope) => new(envelope) { RequestTimeout = TimeSpan.FromSeconds(60) };

    private static async Task<bool> GuestSignIn(Uri uri, CvnAesEnvelope envelope, RSA keyPair, string device)
    {
        await using var client = NewClient(envelope);
        await client.ConnectAsync(uri, SecurityDefaults.ConnectionPassword, device, keyPair, CancellationToken.None);
        var bag = Bag(("-userIsGuest", ""), ("-userDeviceId", device), ("-userDeviceName", "bench"), ("-userName", "N" + device));
        return (await client.RequestEncryptedAsync(CvnOpCodes.SignIn, bag)).Status == ResponseStatus.Success;
    }

    private static async Task<bool> TokenSignIn(Uri uri, CvnAesEnvelope envelope, RSA keyPair, string device, string token)
    {
        await using var client = NewClient(envelope);
        await client.ConnectAsync(uri, SecurityDefaults.ConnectionPassword, device, keyPair, CancellationToken.None);
        return (await client.RequestEncryptedAsync(CvnOpCodes.SignIn, Bag(("token", token)))).Status == ResponseStatus.Success;
    }

    private static async Task RunWhile(int concurrency, CancellationToken until, Func<Task> work)
    {
        var workers = new Task[Math.Max(1, concurrency)];
        for (var w = 0; w < workers.Length; w++)
        {
            workers[w] = Task.Run(async () =>
            {
                while (!until.IsCancellationRequested)
                {
                    try { await work(); }
                    catch (Exception) { /* a failed warm-up sign-in is not counted */ }
                }
            });
        }
        await Task.WhenAll(workers);
    }

    private static async Task<int> RunMany(int count, int concurrency, Func<int, Task<bool>> work)
    {
        var next = -1;
        var failed = 0;
        var workers = new Task[Math.Max(1, concurrency)];
        for (var w = 0; w < workers.Length; w++)
        {
            workers[w] = Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < count)
                {
                    try
                    {
                        if (!await work(i))
                            Interlocked.Increment(ref failed);
                    }
                    catch (Exception)
                    {
                        Interlocked.Increment(ref failed);
                    }
                }
            });
        }
        await Task.WhenAll(workers);
        return failed;
    }

    private static void Report(string what, int count, int failed, double seconds, TimeSpan cpu, double? allocated)
    {
        var done = Math.Max(1, count - failed);
        // Everything the master allocated meanwhile, the connection's handshake and key exchange included.
        var bytes = allocated is double b ? $", master allocated {b / done / 1024:F1} KB per sign-in" : string.Empty;
        Console.WriteLine($"{what}: {count} in {seconds:F2} s = {count / Math.Max(seconds, 1e-9):F0}/s, failed {failed}, " +
                          $"master CPU {cpu.TotalMilliseconds / done:F3} ms per sign-in ({cpu.TotalSeconds / Math.Max(seconds, 1e-9):F2} cores), " +
                          $"{done / Math.Max(cpu.TotalSeconds, 1e-9):F0}/s per master core{bytes}, load average {CoreAffinity.LoadAverage():F1}");
    }

    // What the master allocated while measuring, by the runtime's samples.
    private static void PrintTypes(AllocationWatch? allocation, bool sampleTypes)
    {
        if (allocation == null || !sampleTypes)
            return;
        var (types, sampled) = allocation.TopTypes(25);
        Console.WriteLine($"  sampled {sampled / 1048576:F0} MB by type:");
        foreach (var (type, share) in types)
            Console.WriteLine($"    {share * 100,5:F1} %  {type}");
    }

    private static CvnProperties Bag(params (string Key, string Value)[] entries)
    {
        var bag = new CvnProperties();
        foreach (var (key, value) in entries)
            bag.Set(key, value);
        return bag;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var value) ? value : fallback;
    }
}
