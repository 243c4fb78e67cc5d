/*
 * Tests how the master server starts, keeps to one instance, reacts when it cannot listen, and
 * tells loopback addresses from others. Address and port come from a SwitchesScope that has to
 * exist before the component is made. The master begins to listen at the end of its first frame,
 * so tests wait for IsRunning with bed.Until. OnMasterStartedEvent is static, so a test that
 * subscribes removes its handler in a finally block, or masters of later tests would still call
 * it.
 */
using Corvenet.Core;
using Corvenet.Net.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Net.Tests.Hosting;

[Collection(HostCollection.Name)]
public sealed class MasterServerBehaviourTests : IDisposable
{
    private readonly HostBed bed = new();

    public void Dispose() => bed.Dispose();

    private MasterServerBehaviour AddMaster(string name = "Master") => bed.On(() =>
    {
        var go = bed.Loop.Host.CreateObject(name);
        return go.AddComponent(new MasterServerBehaviour { logLevel = Corvenet.Core.LogLevel.Debug });
    });

    [Fact]
    public void Listens_on_the_switches_at_the_end_of_its_first_frame_and_logs_before_raising_its_event()
    {
        var port = LoopbackPort.Free();
        using var switches = new SwitchesScope("-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString());
        using var log = new LogCapture(nameof(MasterServerBehaviour));
        var order = new List<string>();
        // Notes how many lines the log holds when the event is raised, which turns the order of
        // logging and event into a number that can be compared.
        Action<MasterServerBehaviour> started = _ => order.Add("event after " + log.Lines.Count + " lines");
        MasterServerBehaviour.OnMasterStartedEvent += started;
        try
        {
            // Made and read in one loop turn: it does not listen before its first frame has ended.
            var (master, runningAtCreation) = bed.On(() =>
            {
                var m = bed.Loop.Host.CreateObject("Master").AddComponent(new MasterServerBehaviour());
                return (m, m.IsRunning);
            });
            Assert.False(runningAtCreation);

            bed.Until(() => master.IsRunning, "the master did not start");

            Assert.Same(master, MasterServerBehaviour.Instance);
            Assert.Equal(port, master.Port);
            var lines = log.Lines.Select(l => l.Text).ToList();
            var startLine = lines.FindIndex(l => l == $"Master Server Behaviour started and listening to: 127.0.0.1:{port}");
            var modulesLine = lines.FindIndex(l => l == "No modules found");
            Assert.True(startLine >= 0 && modulesLine > startLine, string.Join(" | ", lines));
            // The event must follow the modules line directly. If that line has index 1, two lines
            // were logged before the event and the entry must read "event after 2 lines".
            Assert.Equal(["event after " + (modulesLine + 1) + " lines"], order);
            Assert.Equal(ConnectionStatus.Connected, bed.Admitted(master).Status);
        }
        finally
        {
            MasterServerBehaviour.OnMasterStartedEvent -= started;
        }
    }

    [Fact]
    public void A_second_master_destroys_itself_and_leaves_the_first_in_place()
    {
        using var switches = new SwitchesScope("-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", LoopbackPort.Free().ToString());
        var first = AddMaster();
        bed.Until(() => first.IsRunning, "the first master did not start");

        var second = AddMaster("Second");
        bed.Until(() => second.IsDestroyed, "the second master was not destroyed");

        Assert.Same(first, MasterServerBehaviour.Instance);
        Assert.False(second.IsRunning);
        Assert.True(first.IsRunning);
        // The switches name another port, so the untouched 5000 shows that the second master was
        // destroyed before it applied them.
        Assert.Equal(5000, second.serverPort);
    }

    [Fact]
    public void A_master_that_cannot_listen_quits_the_process_with_a_failure_code()
    {
        // This host already holds the port that the switches give to the master, which makes
        // listening fail.
        var taken = bed.StartHost();
        using var switches = new SwitchesScope("-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", taken.Port.ToString());
        // Counts raises of the started event, so zero at the end means that the failed master
        // never announced itself.
        var stopped = 0;
        Action<MasterServerBehaviour> onStarted = _ => stopped++;
        MasterServerBehaviour.OnMasterStartedEvent += onStarted;
        try
        {
            var master = AddMaster();
            // The quit ends the loop, so the exit code is watched from here rather than on the loop.
            var deadline = DateTime.UtcNow + HostBed.Wait;
            // Zero is also the exit code while nothing has quit, so the loop ends on a failure
            // code or at the deadline, and the assertion below tells the two apart.
            while (bed.Loop.Host.Application.ExitCode == 0 && DateTime.UtcNow < deadline)
                Thread.Sleep(10);
            Assert.Equal(1, bed.Loop.Host.Application.ExitCode);
            Assert.False(master.IsRunning);
            Assert.Equal(0, stopped);
        }
        finally
        {
            MasterServerBehaviour.OnMasterStartedEvent -= onStarted;
        }
    }

    [Theory]
    [InlineData("localhost", false)]
    [InlineData(" localhost ", false)]
    [InlineData("0.0.0.0", true)]
    [InlineData("192.168.1.20", true)]
    [InlineData("example.org", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("::1", false)]
    public void Only_literal_loopback_addresses_count_as_local(string ip, bool beyond)
    {
        Assert.Equal(beyond, ServerBehaviour.ListensBeyondLoopback(ip));
    }
}
