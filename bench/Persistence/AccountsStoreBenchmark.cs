using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Corvenet.Accounts;
using Corvenet.Persistence.Sql;
using Corvenet.Persistence.Tests.Support;
using MongoDB.Driver;
using DocumentDb = Corvenet.Persistence.DocumentDb;
using Scalo.Bench.Common;
using Lite = Corvenet.Persistence.LiteDb;

namespace Scalo.Bench.Persistence;

/// <summary>
/// New accounts per second and token look-ups per second through the accounts accessor, on the embedded LiteDB
/// file, a SQLite file, a MariaDB server this benchmark starts on loopback (its own data folder, stopped at the
/// end) and a document-database server (the in-process stand-in of the tests, or the server that
/// SCALO_DOCUMENTDB_URL names, in a database of its own dropped at the end), in one run with the same load. Beside
/// each figure: the bytes allocated per look-up (the whole process's, less what the stand-in allocated answering). Each new account has two extra properties and then gets a token (not
/// timed); a look-up finds the account by its token, reads its extra properties and stamps its sign-in time, as
/// every token sign-in does. Requests run from <c>--concurrency</c> workers at once, like a master's connections.
/// </summary>
public sealed class AccountsStoreBenchmark : IPlainBenchmark
{
    public string Name => "accounts-store";

    public string Description => "accounts accessor: new accounts/s and token look-ups/s on LiteDB, SQLite, MariaDB, a document database [--accounts N --lookups N --concurrency N]";

    public async Task<int> RunAsync(string[] args)
    {
        var accounts = Option(args, "--accounts", 3000);
        var lookups = Option(args, "--lookups", 10000);
        var concurrency = Option(args, "--concurrency", 32);
        var folder = Directory.CreateTempSubdirectory("cvn-bench-store-").FullName;
        Console.WriteLine($"accounts store: {accounts} new accounts, {lookups} token look-ups, {concurrency} workers");
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"{"back end",-18} {"new accounts/s",15} {"look-ups/s",12} {"look-up p50 ms",15} {"p99 ms",8} {"B/look-up",10}");
        try
        {
            await Measure("LiteDB", () => new Lite.AccountsDatabaseAccessor(Path.Combine(folder, "accounts")), accounts, lookups, concurrency);
            await Measure("SQLite", () => new AccountsDatabaseAccessor(new SqlConnectionConfiguration(
                "Data Source=" + Path.Combine(folder, "accounts.sqlite"), SqlDataProvider.Sqlite)), accounts, lookups, concurrency);
            MariaDbServer? server = null;
            try
            {
                server = MariaDbServer.Start();
            }
            catch (MariaDbUnavailableException e)
            {
                Console.WriteLine($"{"MariaDB",-18} not measured: {e.Message}");
            }
            if (server != null)
            {
                using (server)
                {
                    var configuration = new SqlConnectionConfiguration(server.ConnectionString("bench"), SqlDataProvider.MySql);
                    await Measure("MariaDB", () => new AccountsDatabaseAccessor(configuration), accounts, lookups, concurrency);
                }
            }
            await MeasureDocumentDb(accounts, lookups, concurrency);
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static async Task MeasureDocumentDb(int accounts, int lookups, int concurrency)
    {
        var url = Environment.GetEnvironmentVariable("SCALO_DOCUMENTDB_URL");
        if (!string.IsNullOrWhiteSpace(url))
        {
            var database = "scalo_bench_" + Guid.NewGuid().ToString("N")[..8];
            using var client = new MongoClient(url);
            try
            {
                await Measure("DocDB server", () => new DocumentDb.AccountsDatabaseAccessor(client, database), accounts, lookups, concurrency);
            }
            finally
            {
                await client.DropDatabaseAsync(database);
            }
            return;
        }
        using var standIn = new DocumentDbStandIn();
        using var standInClient = new MongoClient(standIn.ConnectionString);
        await Measure("DocDB stand-in", () => new DocumentDb.AccountsDatabaseAccessor(standInClient, "bench"), accounts, lookups, concurrency,
            () => standIn.AllocatedBytes);
        standIn.ThrowIfUnexpected();
    }

    private static async Task Measure(string name, Func<IAccountsDatabaseAccessor> open, int count, int lookups, int concurrency,
        Func<long>? serverAllocations = null)
    {
        using var store = open();
        var records = new IAccountInfoData[count];
        var tokens = new string[count];
        for (var i = 0; i < count; i++)
        {
            var account = store.CreateAccountInstance();
            account.Username = "player" + i.ToString(CultureInfo.InvariantCulture);
            account.Email = "player" + i.ToString(CultureInfo.InvariantCulture) + "@scalo.test";
            account.DeviceId = Guid.NewGuid().ToString("N");
            account.DeviceName = "bench rig";
            account.ExtraProperties["skin"] = "teal";
            account.ExtraProperties["level"] = "1";
            records[i] = account;
            // About the size of the auth module's tokens for a twelve-character name.
            tokens[i] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(100));
        }

        var insertSeconds = await RunWorkers(count, concurrency, i => store.InsertAccountAsync(records[i]), null);
        await RunWorkers(count, concurrency, i => store.InsertOrUpdateTokenAsync(records[i], tokens[i]), null);

        var latencies = new double[lookups];
        var picks = new int[lookups];
        var random = new Random(11);
        for (var i = 0; i < lookups; i++)
            picks[i] = random.Next(count);
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var serverBefore = serverAllocations?.Invoke() ?? 0;
        var lookupSeconds = await RunWorkers(lookups, concurrency, async i =>
        {
            var found = await store.GetAccountByTokenAsync(tokens[picks[i]]).ConfigureAwait(false);
            if (found == null || found.Id != records[picks[i]].Id)
                throw new InvalidOperationException(name + ": a token look-up found the wrong account");
        }, latencies);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore - ((serverAllocations?.Invoke() ?? 0) - serverBefore);

        Array.Sort(latencies);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-18} {count / insertSeconds,15:F0} {lookups / lookupSeconds,12:F0} {latencies[lookups / 2],15:F2} {latencies[(int)(lookups * 0.99)],8:F2} {allocated / Math.Max(1, lookups),10:F0}"));
    }

    /// <summary>Runs the items 0..count-1 from <paramref name="workers"/> workers; the seconds the whole run took.</summary>
    private static async Task<double> RunWorkers(int count, int workers, Func<int, Task> item, double[]? latencies)
    {
        var next = -1;
        var clock = Stopwatch.StartNew();
        var running = new Task[workers];
        for (var w = 0; w < workers; w++)
        {
            running[w] = Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < count)
                {
                    var start = Stopwatch.GetTimestamp();
                    await item(i).ConfigureAwait(false);
                    if (latencies != null)
                        latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            });
        }
        await Task.WhenAll(running).ConfigureAwait(false);
        return clock.Elapsed.TotalSeconds;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length && int.TryParse(args[index + 1], CultureInfo.InvariantCulture, out var value)
            ? value
            : fallback;
    }
}
