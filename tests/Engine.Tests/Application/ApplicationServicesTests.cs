/*
 * Checks what a host offers at application level: pause, focus and quit callbacks, exit codes,
 * platform and device switches, folders, opened URLs and log delivery. Tests that need a host
 * build their own EngineTestBed in a using, then drive frames with Step or let Run take the loop
 * to its shutdown. Switches are applied in the bed's configuration callback, before the host is
 * read. Callback order is checked through a list of strings, so a wrong order shows as a plain
 * sequence difference.
 */
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Application;

public class ApplicationServicesTests
{
    [Fact]
    public void Pause_focus_and_quit_reach_every_awake_component_then_the_events_and_objects_are_destroyed_after_quit()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        // Both recorders and the three event handlers write to this one list, so it shows the
        // order between components and events, not just within each.
        var journal = new List<string>();
        var a = bed.Host.CreateObject("a");
        a.AddComponent(new Recorder { Journal = journal, Label = "a" });
        var kept = bed.Host.CreateObject("kept");
        kept.AddComponent(new Recorder { Journal = journal, Label = "k" });
        // Persistence does not spare an object from shutdown: k is still disabled and destroyed at
        // the end of the expected list.
        bed.Host.Scenes.MakePersistent(kept);
        var app = bed.Host.Application;
        app.PauseChanged += p => journal.Add($"event Pause({p})");
        app.FocusChanged += f => journal.Add($"event Focus({f})");
        app.Quitting += () => journal.Add("event Quit");
        bed.Step(1);
        // Drops whatever the first step journalled, so the comparison below starts at SetPaused.
        journal.Clear();

        app.SetPaused(true);
        app.SetPaused(true); // no change, no callbacks
        app.SetFocused(false);
        app.Quit();
        bed.Host.Run(); // the loop sees the request at once and shuts down

        // For each change the components hear first, a before k, and the application event comes
        // last. The repeated SetPaused(true) adds nothing. Teardown starts after the last quit
        // callback and finishes a before it touches k.
        Assert.Equal(new[]
        {
            "a.Pause(True)", "k.Pause(True)", "event Pause(True)",
            "a.Focus(False)", "k.Focus(False)", "event Focus(False)",
            "a.Quit", "k.Quit", "event Quit",
            "a.OnDisable", "a.OnDestroy", "k.OnDisable", "k.OnDestroy",
        }, journal);
        Assert.Equal(HostState.Stopped, bed.Host.State);
        Assert.Equal(0, app.ExitCode);
    }

    [Fact]
    public void A_quit_from_another_thread_stops_the_loop_and_a_failure_code_is_never_replaced_by_zero()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        bed.Host.Time.TargetFrameRate = 0;
        var worker = new Thread(() => bed.Host.Application.Quit(3));
        worker.Start();
        // Joining fixes the order: code 3 is in place before Quit(0) arrives, so the result does
        // not hang on a race between threads.
        worker.Join();
        bed.Host.Application.Quit(0);
        bed.Host.Run();
        Assert.Equal(3, bed.Host.Application.ExitCode);
        // Run has returned and the host is stopped, so a manual Tick must throw instead of running
        // another frame.
        Assert.Throws<InvalidOperationException>(() => bed.Host.Tick());
    }

    [Theory]
    [InlineData(new string[0], PlatformKind.Desktop)]
    [InlineData(new[] { "-platform", "mobile" }, PlatformKind.Mobile)]
    [InlineData(new[] { "-platform", "Desktop" }, PlatformKind.Desktop)]
    public void The_platform_kind_follows_the_switch(string[] args, PlatformKind expected)
    {
        using var bed = new EngineTestBed(o => o.ApplySwitches(args));
        Assert.Equal(expected, bed.Host.Application.Platform);
        Assert.Equal(expected == PlatformKind.Mobile, bed.Host.Application.IsMobilePlatform);
    }

    [Fact]
    public void Folders_device_and_urls()
    {
        using var bed = new EngineTestBed();
        var app = bed.Host.Application;
        Assert.True(Directory.Exists(app.DataPath));
        Assert.True(Directory.Exists(app.CachePath));
        Assert.StartsWith(bed.Folder, app.DataPath);
        Assert.Equal("test-device", app.DeviceUniqueId);
        Assert.Equal("test-machine", app.DeviceName);

        app.OpenUrl("https://example.org/rate");
        app.OpenUrl("javascript:alert(1)");
        Assert.Equal(new[] { "https://example.org/rate", "javascript:alert(1)" }, app.OpenedUrls);
    }

    [Fact]
    public void Without_an_override_the_device_id_is_stable_across_hosts()
    {
        // Each call builds and disposes a host of its own with the bed's "test-device" override
        // cleared, so two calls compare ids across host lifetimes.
        string Id()
        {
            using var bed = new EngineTestBed(o => o.DeviceUniqueId = null);
            return bed.Host.Application.DeviceUniqueId;
        }
        var first = Id();
        Assert.False(string.IsNullOrWhiteSpace(first));
        // Equality is demanded only where this file exists; elsewhere the test asks just for an id
        // that is not blank.
        if (File.Exists("/etc/machine-id"))
            Assert.Equal(first, Id());
    }

    // A second player on one machine reports a device of its own; anything but a short plain id stops the start.
    [Theory]
    [InlineData("player2", true)]
    [InlineData("", false)]
    [InlineData("a b", false)]
    [InlineData("../x", false)]
    [InlineData("x\n", false)]
    public void The_device_id_switch_replaces_the_machines_id_or_refuses_a_value_that_is_no_plain_id(string value, bool taken)
    {
        if (!taken)
        {
            // A refused value fails while the switches are parsed, so this branch needs no host.
            Assert.Throws<ArgumentException>(() => new EngineOptions().ApplySwitches(["-deviceId", value]));
            return;
        }
        // The override is cleared before the switch is applied, so the id read below cannot be the
        // bed's own "test-device".
        using var bed = new EngineTestBed(o => { o.DeviceUniqueId = null; o.ApplySwitches(["-deviceId", value]); });
        Assert.Equal(value, bed.Host.Application.DeviceUniqueId);
        // One character over the limit is the shortest id that is too long, which catches an
        // off-by-one in the check.
        Assert.Throws<ArgumentException>(() => new EngineOptions().ApplySwitches(["-deviceId", new string('a', EngineOptions.MaxDeviceIdLength + 1)]));
    }

    [Fact]
    public void A_log_subscriber_that_throws_does_not_keep_the_others_from_the_message()
    {
        var log = new EngineLog { EchoToConsole = false };
        var seen = new List<LogEntry>();
        // The thrower subscribes first, so delivery has to get past its exception to reach
        // seen.Add.
        log.MessageLogged += _ => throw new InvalidOperationException("bad subscriber");
        log.MessageLogged += seen.Add;
        log.Warning("careful");
        log.Exception(new FormatException("bad number"));
        Assert.Equal(new[] { LogKind.Warning, LogKind.Exception }, seen.Select(e => e.Kind));
        // The exception was created but not thrown, so its own StackTrace is null; the log entry
        // must name the type all the same.
        Assert.Contains("FormatException", seen[1].StackTrace);
    }
}
