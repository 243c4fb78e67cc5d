/*
 * Measures how long a client waits to connect and to sign in, against a master process started
 * just for the run. RunAsync starts that master and an engine loop, has SignUpRemembered create
 * one account and return its token, then times a series of guest rounds followed by a series of
 * token rounds. Open and Round do all socket and auth work through loop.Invoke, while the
 * benchmark's own thread blocks until a callback or a status change tells it to go on. Report
 * turns each series into percentiles.
 */
using System.Diagnostics;
using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.Bench.Common;
using Scalo.Engine.Testing;
using Scalo.TestSupport;

namespace Scalo.Bench.Accounts;

/// <summary>
/// What a player waits for when the game signs in: the toolkit's own client (client socket, auth client, session key
/// exchange) on an engine loop, against a real master process on loopback. Each round opens a new connection, signs
/// in (a guest, or by the remembered token) and closes; it prints percentiles of the connect time (access check
/// included) and of the sign-in time (session key exchange included, as on every new connection).
/// </summary>
public sealed class ClientSignInBenchmark : IPlainBenchmark
{
    public string Name => "ClientSignIn";

    public string Description => "client wait: connect and sign-in latency through the auth client, guest and token [--rounds N]";

    public async Task<int> RunAsync(string[] args)
    {
        var at = Array.IndexOf(args, "--rounds");
        // A missing flag, a flag with nothing after it or a value that is not an integer falls
        // back to 100, so "--rounds abc" runs 100 rounds.
        var rounds = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var r) ? r : 100;
        // The random suffix gives each run its own folder, shared by the master and the client's
        // settings file, so no accounts or tokens carry over from an earlier run.
        var folder = Path.Combine(Path.GetTempPath(), "scalo-bench-client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = LoopbackPort.Free();
        using var master = ScaloProcess.StartMaster(folder, port, folder);
        using var loop = new EngineLoopThread(o => o.SettingsPath = Path.Combine(folder, "client.cfg"), targetFrameRate: 240);
        try
        {
            await master.WaitListeningAsync(port, TimeSpan.FromSeconds(60));
            loop.Invoke(() => _ = Cvn.Security);
            var remembered = SignUpRemembered(loop, port);

            Round(loop, port, guest: true, out _, out _); // warm-up: JIT, first file pages
            foreach (var guest in new[] { true, false })
            {
                var connects = new double[rounds];
                var signIns = new double[rounds];
                for (int i = 0; i < rounds; i++)
                {
                    // Written again before each token round, outside the timed spans, so a round
                    // does not depend on what the previous sign-out left in the settings.
                    if (!guest)
                        loop.Invoke(() => loop.Host.Settings.SetString(CvnAuthClient.TokenSettingKey, remembered));
                    Round(loop, port, guest, out connects[i], out signIns[i]);
                }
                Report(guest ? "guest" : "token", connects, signIns);
            }
            return 0;
        }
        finally
        {
            // The using declaration would dispose the master only after this block, so it is ended
            // here, before its folder is deleted.
            master.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static string SignUpRemembered(EngineLoopThread loop, int port)
    {
        var (socket, auth) = Open(loop, port);
        var signedUp = new TaskCompletionSource<bool>();
        loop.Invoke(() =>
        {
            var credentials = new CvnProperties();
            credentials.Set("-userName", "benchplayer");
            credentials.Set("-userPassword", "bench-password");
            credentials.Set("-userEmail", "bench@scalo.test");
            auth.SignUp(credentials, (ok, _) => signedUp.TrySetResult(ok));
        });
        // False covers both a refused sign-up and no answer within 30 seconds; either way no round
        // could sign in by token.
        if (!signedUp.Task.Wait(TimeSpan.FromSeconds(30)) || !signedUp.Task.Result)
            throw new InvalidOperationException("The benchmark account could not be made");
        var signedIn = new TaskCompletionSource<string>();
        loop.Invoke(() =>
        {
            auth.RememberMe = true;
            auth.SignInWithLoginAndPassword("benchplayer", "bench-password", (account, error) =>
                signedIn.TrySetResult(account?.Token ?? throw new InvalidOperationException(error)));
        });
        var token = signedIn.Task.Result;
        loop.Invoke(() =>
        {
            auth.SignOut();
            socket.Close(false);
        });
        return token;
    }

    private static (WsClientSocket Socket, CvnAuthClient Auth) Open(EngineLoopThread loop, int port)
    {
        var (socket, auth) = loop.Invoke(() =>
        {
            var s = new WsClientSocket { Password = SecurityDefaults.ConnectionPassword };
            s.Connect("127.0.0.1", port, 10);
            return (s, new CvnAuthClient(s));
        });
        // Connect only starts the attempt, so the status is awaited here for up to 20 seconds;
        // callers get a connected socket or an exception.
        if (!loop.WaitUntil(() => socket.Status == ConnectionStatus.Connected, TimeSpan.FromSeconds(20)))
            throw new InvalidOperationException("The client did not connect");
        return (socket, auth);
    }

    private static void Round(EngineLoopThread loop, int port, bool guest, out double connectMs, out double signInMs)
    {
        // Started before Open, so the connect time also holds creating the two client objects and
        // handing the work to the loop.
        var clock = Stopwatch.StartNew();
        var (socket, auth) = Open(loop, port);
        connectMs = clock.Elapsed.TotalMilliseconds;
        // The callback completes this from the loop; asynchronous continuations keep any follow-up
        // work off that thread.
        var done = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        clock.Restart();
        loop.Invoke(() =>
        {
            // A null result means success. An account counts as success whatever the error says,
            // and with neither account nor error the text "no account" keeps the failure visible.
            SignInCallback callback = (account, error) => done.TrySetResult(account == null ? error ?? "no account" : null);
            if (guest)
                auth.SignInAsGuest(callback);
            else
                auth.SignInWithToken(callback);
        });
        if (!done.Task.Wait(TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("A sign-in was not answered");
        // Read before the result is checked and before signing out, so neither is part of the
        // figure.
        signInMs = clock.Elapsed.TotalMilliseconds;
        if (done.Task.Result != null)
            throw new InvalidOperationException("A sign-in failed: " + done.Task.Result);
        // Signed out first, so the master has let the account go before the next round signs it in by token.
        loop.Invoke(() =>
        {
            auth.SignOut();
            socket.Close(false);
        });
    }

    private static void Report(string kind, double[] connects, double[] signIns)
    {
        // Sorts the caller's arrays in place; P relies on ascending order, and so does taking the
        // last element as the maximum.
        Array.Sort(connects);
        Array.Sort(signIns);
        Console.WriteLine($"{kind,-6} rounds {connects.Length}: connect p50 {P(connects, 0.5):F1} ms p95 {P(connects, 0.95):F1} ms; " +
                          $"sign-in (with key exchange) p50 {P(signIns, 0.5):F1} ms p95 {P(signIns, 0.95):F1} ms max {signIns[^1]:F1} ms");
    }

    /// <summary>
    /// Takes an actual sample, without interpolation: with 100 samples and q 0.5 the index is 50,
    /// the 51st smallest. The cap keeps a q of 1 inside the array.
    /// </summary>
    private static double P(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
