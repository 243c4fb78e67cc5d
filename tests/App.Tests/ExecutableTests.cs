/*
 * Starts the real executable as a child process, waits for lines in its captured output, and
 * checks how it ends: with code 0 after a signal, or by itself with a non-zero code when a switch
 * is unusable. A test that gets a role running follows one order: wait for the start line,
 * inspect, signal, then check the exit code. The display test also plays an X server on a Unix
 * socket, with a background loop answering the client under test. No state is shared between tests
 * except the two time limits.
 */
using System.Net.Sockets;

namespace Scalo.App.Tests;

public class ExecutableTests
{
    /// <summary>
    /// Also bounds the runs that should end by themselves, since their time includes the program's
    /// whole start-up.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData("MasterScene", "Master server started", AppProcess.SIGTERM)]
    [InlineData("MasterScene", "Master server started", AppProcess.SIGINT)]
    [InlineData("SpawnerScene", "Spawner started", AppProcess.SIGTERM)]
    [InlineData("RoomScene", "Room server started", AppProcess.SIGTERM)]
    [InlineData("InitScene", "Client started", AppProcess.SIGTERM)]
    public void A_role_starts_headless_logs_its_start_and_quits_cleanly_with_exit_code_0_on_a_signal(string scene, string started, int signal)
    {
        // Port 0: the master listens on a free port, never on a fixed one other tests may hold.
        using var app = new AppProcess("-scene", scene, "-headless", "-cvnMasterPort", "0");
        // The signal must wait for this line, or it could arrive while the role is still starting
        // and the shutdown path would not be exercised.
        Assert.True(app.WaitForLine(started, StartTimeout), "no start line; output:\n" + app.Output);

        app.Signal(signal);
        var code = app.WaitForExit(ExitTimeout);

        // A null code means the time ran out, so a hang is reported with the output rather than as
        // a plain mismatch with 0.
        Assert.True(code.HasValue, "did not exit after the signal; output:\n" + app.Output);
        Assert.Equal(0, code);
        Assert.Contains("stopping.", app.Output); // quit callbacks ran
        Assert.Contains("Stopped (exit code 0)", app.Output);
    }

    // The drawing library, left to find out alone that it cannot open the display, went on and the process died of
    // a segmentation fault. "none": a display number no X server holds on this machine; "drop": a server that takes
    // the socket connection and drops it during set-up, as a virtual screen starting over after its last client
    // left does; "refuse": one that refuses the client.
    [Theory]
    [InlineData("none", "it does not answer")]
    [InlineData("drop", "it does not answer")]
    [InlineData("refuse", "the X server refused the connection: No protocol specified")]
    public async Task A_client_whose_display_does_not_answer_or_refuses_it_says_so_and_runs_headless_instead_of_crashing(string server, string why)
    {
        // Both the socket and the lock file must be absent for a number from 900 to 999 to count
        // as free; First throws if none is.
        int number = Enumerable.Range(900, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        string path = $"/tmp/.X11-unix/X{number}";
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        var serving = Task.CompletedTask;
        // For "none" the listener stays unbound, so no socket file exists at the path and serving
        // remains an already completed task.
        if (server != "none")
        {
            Directory.CreateDirectory("/tmp/.X11-unix");
            listener.Bind(new UnixDomainSocketEndPoint(path));
            listener.Listen(8);
            serving = Task.Run(() => Serve(listener, server == "refuse"));
        }
        try
        {
            // No -headless here: the client has to try the display itself for the fallback to be
            // tested.
            using var app = new AppProcess(new Dictionary<string, string> { ["DISPLAY"] = $":{number}" },
                "-scene", "InitScene", "-cvnMasterPort", "0");
            Assert.True(app.WaitForLine("Client started", StartTimeout), "no start line; output:\n" + app.Output);
            Assert.Contains($"Could not open a window (cannot open a window on display ':{number}': {why}); the client runs headless.", app.Output);
            app.Signal(AppProcess.SIGTERM);
            Assert.Equal(0, app.WaitForExit(ExitTimeout));
        }
        finally
        {
            if (server != "none")
            {
                // Closing the listener is what ends the blocked Accept in Serve, so it has to come
                // before the wait below, which would otherwise time out. File.Delete does not
                // throw if the socket file is already gone.
                listener.Close();
                File.Delete(path);
            }
            await serving.WaitAsync(TimeSpan.FromSeconds(5));
        }
    }

    // Takes each connection and closes it, after a refusal of the set-up when asked to.
    private static void Serve(Socket listener, bool refuse)
    {
        try
        {
            while (true)
            {
                using var client = listener.Accept();
                // Leaving the iteration disposes the client socket, which is the drop during
                // set-up.
                if (!refuse)
                    continue;
                var reason = "No protocol specified"u8.ToArray();
                // An 8-byte header, then the reason padded to a multiple of four: 21 characters
                // take 24 bytes, so the reply has 32. Byte 0 stays 0, which in the X protocol
                // means the set-up failed.
                var reply = new byte[8 + ((reason.Length + 3) & ~3)];
                // The unpadded length, 21, so that the client reads the reason without its
                // padding.
                reply[1] = (byte)reason.Length;
                reply[2] = 11; // protocol 11.0, little-endian
                // The length after the header in 4-byte units: (32 - 8) / 4 = 6.
                reply[6] = (byte)((reply.Length - 8) / 4);
                reason.CopyTo(reply, 8);
                client.Send(reply);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    [Fact]
    public void A_room_server_process_runs_physics_and_maps_neither_the_drawing_nor_the_sound_library()
    {
        using var app = new AppProcess("-scene", "RoomScene", "-cvnMasterPort", "0");
        Assert.True(app.WaitForLine("Room server started", StartTimeout), "no start line; output:\n" + app.Output);
        // A few frames after the start, with its scene's components running.
        Thread.Sleep(300);
        // Read while the process still runs, as its /proc entry goes away with it. Linux lists
        // here the files mapped into the process, loaded libraries included.
        var maps = File.ReadAllText($"/proc/{app.Id}/maps");
        Assert.DoesNotContain("raylib", maps, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("libasound", maps, StringComparison.OrdinalIgnoreCase);
        // The positive check keeps the two above from passing on an empty or unrelated listing.
        Assert.Contains("Jitter2.dll", maps);
        app.Signal(AppProcess.SIGTERM);
        Assert.Equal(0, app.WaitForExit(ExitTimeout));
    }

    [Fact]
    public void The_master_switch_alone_boots_the_master_scene()
    {
        // No -scene is given, so the scene named in the start line can only come from the switch.
        using var app = new AppProcess("-cvnStartMaster", "true", "-cvnMasterPort", "0");
        Assert.True(app.WaitForLine("Master server started (scene MasterScene", StartTimeout), app.Output);
        app.Signal(AppProcess.SIGTERM);
        Assert.Equal(0, app.WaitForExit(ExitTimeout));
    }

    [Fact]
    public void An_unknown_scene_exits_non_zero_with_a_clear_message()
    {
        using var app = new AppProcess("-scene", "NoSuchScene");
        var code = app.WaitForExit(StartTimeout);
        // If the process never ended, code is null and this fails too.
        Assert.Equal(Program.UnknownSceneExitCode, code);
        Assert.Contains("unknown scene 'NoSuchScene'", app.Output);
        Assert.Contains("MasterScene", app.Output); // it lists what is known
    }

    [Fact]
    public void A_bad_platform_switch_exits_non_zero_before_anything_starts()
    {
        using var app = new AppProcess("-scene", "MasterScene", "-platform", "toaster");
        Assert.Equal(Program.BadSwitchExitCode, app.WaitForExit(StartTimeout));
        Assert.Contains("Unknown platform 'toaster'", app.Output);
        // The exit code alone would not show that no role had begun; the absent start line does.
        Assert.DoesNotContain("started", app.Output);
    }

    [Theory]
    [InlineData("-cvnMasterPort", "abc")]
    [InlineData("-cvnTargetFrameRate", "0")]
    [InlineData("-cvnDatabaseProvider", "Postgres")]
    public void A_toolkit_switch_that_cannot_be_used_exits_non_zero_naming_it(string name, string value)
    {
        // The three cases are text where a number belongs, a number out of range and a name that
        // is not accepted.
        using var app = new AppProcess("-scene", "MasterScene", name, value);
        Assert.Equal(Program.BadSwitchExitCode, app.WaitForExit(StartTimeout));
        // The switch must directly follow the program's prefix, as in "Scalo: -cvnTargetFrameRate:
        // ", so a message that only mentions it elsewhere does not pass.
        Assert.Contains("Scalo: " + name + ": ", app.Output);
        Assert.DoesNotContain("started", app.Output);
    }

    [Fact]
    public void Unknown_toolkit_switches_are_named_in_one_warning_and_the_role_still_starts()
    {
        using var app = new AppProcess("-scene", "MasterScene", "-cvnMasterPort", "0", "-cvnMasterPortt", "1", "-cvnStartMastr", "true");
        Assert.True(app.WaitForLine("started and listening", StartTimeout), app.Output);
        // Both names are matched in one string, in command-line order, so a separate warning for
        // each switch would fail.
        Assert.Contains("Unknown switches, ignored: -cvnMasterPortt, -cvnStartMastr", app.Output);
        app.Signal(AppProcess.SIGTERM);
        Assert.Equal(0, app.WaitForExit(ExitTimeout));
    }
}
