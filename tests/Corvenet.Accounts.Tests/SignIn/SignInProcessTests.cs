/*
 * Starts the master and then the same client twice as separate processes, and judges them by their
 * output, exit codes and settings file. The first client run signs in with the default credentials
 * and leaves a token; the second finds it in the shared settings file.
 */
using Scalo.TestSupport;


namespace Corvenet.Accounts.Tests.SignIn;

/// <summary>
/// The executable as two real processes: the master, and a headless client whose scene carries the master
/// connector and the sign-in behaviour with remembered default credentials.
/// </summary>
public sealed class SignInProcessTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Start and the test add processes as they launch, so Dispose also reaches those a failed
    /// assertion left running, before the folder is deleted.
    /// </summary>
    private readonly List<ScaloProcess> _started = new();

    public void Dispose()
    {
        foreach (var process in _started)
            process.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_client_signs_in_with_the_default_credentials_and_after_a_restart_by_token()
    {
        var port = LoopbackPort.Free();
        var settings = _folder.File("client/settings.cfg");
        var master = ScaloProcess.StartMaster(_folder.Path, port, _folder.File("master"));
        _started.Add(master);
        // Both runs get identical arguments, default credentials included, so only the settings
        // file can make them differ.
        string[] Client() =>
        [
            "-scene", "SignInClientScene", "-headless", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(),
            "-cvnUseDefaultCredentials", "true", "-cvnDefaultUsername", "rigplayer", "-cvnDefaultEmail", "rig@scalo.test",
            "-settingsPath", settings, "-dataPath", _folder.File("client"),
        ];

        var first = Start(Client());
        WaitForLine(first, "Signed in as rigplayer");
        // The first client must have exited before its file is read and the second starts on it.
        Assert.Equal(0, first.Stop());
        var firstLines = first.Lines;

        Assert.Contains(firstLines, l => l.Contains("Signing in as rigplayer with the default credentials"));
        Assert.Contains("\"token\"", File.ReadAllText(settings));
        // The stored entry must not be echoed to the output.
        Assert.DoesNotContain(firstLines, l => l.Contains("\"token\""));

        var second = Start(Client());
        WaitForLine(second, "Signed in as rigplayer");
        Assert.Equal(0, second.Stop());
        Assert.Equal(0, master.Stop());
        var secondLines = second.Lines;

        // The credentials were offered again, so the missing line shows that the token was used
        // instead.
        Assert.DoesNotContain(secondLines, l => l.Contains("with the default credentials"));
        Assert.Contains("\"token\"", File.ReadAllText(settings));
    }

    private ScaloProcess Start(params string[] args)
    {
        var process = ScaloProcess.Start(_folder.Path, args);
        _started.Add(process);
        return process;
    }

    private static void WaitForLine(ScaloProcess client, string text)
    {
        if (client.WaitForLine(text, TimeSpan.FromSeconds(60)))
            return;
        // After a timeout, an early exit is reported apart from a client that runs but did not
        // print the line.
        Assert.False(client.HasExited, "The client exited early:\n" + client.Output);
        Assert.Fail("No line \"" + text + "\" from the client:\n" + client.Output);
    }
}
