using System.Diagnostics;
using System.Security.Cryptography;
using MySqlConnector;
using Scalo.TestSupport;

namespace Corvenet.Persistence.Tests.Support;

/// <summary>
/// A MariaDB server of its own: a data folder made by mariadb-install-db under the temp folder, mariadbd on a
/// free loopback port and its own socket, and a user with a random password that clients reach over TCP (the
/// way a deployment does). The server runs under a small shell watchdog that stops it when this process dies,
/// so no server outlives the run. Dispose shuts it down and deletes the folder.
/// </summary>
public sealed class MariaDbServer : IDisposable
{
    private const string User = "cvn_test";

    private readonly Process _watchdog;
    private readonly string _password;
    private bool _disposed;

    private MariaDbServer(string folder, int port, Process watchdog, string password)
    {
        Folder = folder;
        Port = port;
        _watchdog = watchdog;
        _password = password;
    }

    /// <summary>The folder holding the data, the socket and the error log.</summary>
    public string Folder { get; }

    /// <summary>The loopback TCP port the server listens on.</summary>
    public int Port { get; }

    private string Socket => Path.Combine(Folder, "mariadb.sock");

    private string ErrorLog => Path.Combine(Folder, "error.log");

    /// <summary>Connection string of the test user for <paramref name="database"/> over TCP on loopback.</summary>
    public string ConnectionString(string database) =>
        new MySqlConnectionStringBuilder
        {
            Server = "127.0.0.1", Port = (uint)Port, Database = database, UserID = User, Password = _password,
            // Both ends are this machine: no certificate to check.
            SslMode = MySqlSslMode.None,
        }.ConnectionString;

    /// <summary>A database name nobody used yet (the accessor creates it).</summary>
    public static string NewDatabaseName() => "cvn_" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Runs administrative SQL as root over the socket.</summary>
    public void Admin(string sql)
    {
        using var connection = new MySqlConnection(RootConnectionString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private string RootConnectionString() =>
        new MySqlConnectionStringBuilder
        {
            Server = Socket, ConnectionProtocol = MySqlConnectionProtocol.UnixSocket, UserID = "root",
            Pooling = false,
        }.ConnectionString;

    /// <summary>
    /// Starts a server, or throws <see cref="MariaDbUnavailableException"/> saying why it could not (the binaries
    /// are missing, the data folder could not be made, the server did not come up).
    /// </summary>
    public static MariaDbServer Start()
    {
        var daemon = FindProgram("mariadbd", "/usr/sbin/mariadbd", "/usr/bin/mariadbd");
        var installer = FindProgram("mariadb-install-db", "/usr/bin/mariadb-install-db", "/usr/sbin/mariadb-install-db");
        if (daemon == null || installer == null)
            throw new MariaDbUnavailableException("mariadbd or mariadb-install-db is not installed (Debian package mariadb-server)");

        var folder = Path.Combine(Path.GetTempPath(), "cvn-mariadb-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            var asRoot = Environment.UserName == "root";
            var install = RunToEnd(installer, folder,
                "--no-defaults", "--datadir=" + Path.Combine(folder, "data"), "--auth-root-authentication-method=normal",
                "--skip-test-db", asRoot ? "--user=root" : "--user=" + Environment.UserName);
            if (install.ExitCode != 0)
                throw new MariaDbUnavailableException("mariadb-install-db failed (" + install.ExitCode + "): " + install.Output);

            string? lastError = null;
            // A port found free can be taken by someone else before the server binds it: try a few.
            for (var attempt = 0; attempt < 3; attempt++)
            {
                var port = LoopbackPort.Free();
                var watchdog = StartWatched(daemon, folder, port, asRoot);
                var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
                var server = new MariaDbServer(folder, port, watchdog, password);
                if (server.WaitUntilReady(TimeSpan.FromSeconds(40), out lastError))
                {
                    server.Admin($"CREATE USER '{User}'@'127.0.0.1' IDENTIFIED BY '{password}'");
                    server.Admin($"GRANT ALL PRIVILEGES ON *.* TO '{User}'@'127.0.0.1'");
                    return server;
                }
                server.Stop();
            }
            throw new MariaDbUnavailableException("mariadbd did not accept connections: " + lastError);
        }
        catch
        {
            TryDelete(folder);
            throw;
        }
    }

    private static Process StartWatched(string daemon, string folder, int port, bool asRoot)
    {
        var arguments = string.Join(' ', new[]
        {
            "--no-defaults", "--datadir=" + Path.Combine(folder, "data"), "--bind-address=127.0.0.1",
            "--port=" + port, "--socket=" + Path.Combine(folder, "mariadb.sock"),
            "--pid-file=" + Path.Combine(folder, "mariadb.pid"), "--log-error=" + Path.Combine(folder, "error.log"),
            "--skip-name-resolve", "--innodb-buffer-pool-size=64M", "--max-connections=1000",
            asRoot ? "--user=root" : string.Empty,
        });
        // The shell starts the server, then polls this process and the server once a second: when this process
        // is gone (a run that ended without disposing, or was killed), it stops the server and deletes the folder.
        var script = $"\"$0\" {arguments} & server=$!; "
                     + $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $server 2>/dev/null; do sleep 1; done; "
                     + "kill $server 2>/dev/null; wait $server; "
                     + $"kill -0 {Environment.ProcessId} 2>/dev/null || rm -rf \"$1\"";
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
            UseShellExecute = false, WorkingDirectory = folder,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(daemon);
        start.ArgumentList.Add(folder);
        var process = Process.Start(start) ?? throw new MariaDbUnavailableException("/bin/sh could not be started");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private bool WaitUntilReady(TimeSpan timeout, out string? error)
    {
        var deadline = DateTime.UtcNow + timeout;
        error = null;
        while (DateTime.UtcNow < deadline)
        {
            if (_watchdog.HasExited)
            {
                error = "the server exited: " + Tail(ErrorLog);
                return false;
            }
            try
            {
                using var connection = new MySqlConnection(RootConnectionString());
                connection.Open();
                return true;
            }
            catch (MySqlException e)
            {
                error = e.Message;
            }
            Thread.Sleep(100);
        }
        error = "no answer within " + timeout.TotalSeconds + " s (" + error + "): " + Tail(ErrorLog);
        return false;
    }

    /// <summary>Shuts the server down (waiting for it) and deletes its folder.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Stop();
        TryDelete(Folder);
    }

    private void Stop()
    {
        if (!_watchdog.HasExited)
        {
            try
            {
                Admin("SHUTDOWN");
            }
            catch (MySqlException)
            {
                // Not up (yet): stopped by its pid below.
            }
            if (!_watchdog.WaitForExit(20_000))
            {
                KillServerByPidFile();
                try { _watchdog.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                _watchdog.WaitForExit(5_000);
            }
        }
        _watchdog.Dispose();
    }

    private void KillServerByPidFile()
    {
        var pidFile = Path.Combine(Folder, "mariadb.pid");
        if (!File.Exists(pidFile) || !int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid))
            return;
        try
        {
            using var server = Process.GetProcessById(pid);
            server.Kill();
            server.WaitForExit(5_000);
        }
        catch (ArgumentException)
        {
            // Already gone.
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static string? FindProgram(string name, params string[] candidates)
    {
        foreach (var candidate in candidates)
        {
            if (File.Exists(candidate))
                return candidate;
        }
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'))
        {
            if (folder.Length > 0 && File.Exists(Path.Combine(folder, name)))
                return Path.Combine(folder, name);
        }
        return null;
    }

    private static (int ExitCode, string Output) RunToEnd(string program, string folder, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new MariaDbUnavailableException(program + " could not be started");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new MariaDbUnavailableException(program + " did not finish within two minutes");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    private static string Tail(string file)
    {
        try
        {
            var lines = File.ReadAllLines(file);
            return string.Join(" | ", lines[Math.Max(0, lines.Length - 5)..]);
        }
        catch (IOException)
        {
            return "(no error log)";
        }
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>MariaDB could not be started here; the message says why.</summary>
public sealed class MariaDbUnavailableException(string message) : Exception(message);
