/*
 * Runs a master that hosts a DashboardModule and has an AnalyticsModule report to it through a
 * separate connection. Report sets up that connection and returns the source id, under which the
 * dashboard files what it receives, along with a count of closes. The tests then wait for the
 * dashboard's tables to fill, since reports arrive in the background. They cover accepted and
 * refused keys, a module description too large to send, and the limits of the send interval.
 */
using Corvenet.Core;
using Corvenet.Services.Analytics;
using Scalo.Engine;
using Scalo.TestSupport;
using Xunit;

namespace Corvenet.Services.Tests.Analytics;

/// <summary>A master that carries the dashboard module and reports itself to it over a second connection.</summary>
[Collection(StackCollection.Name)]
public sealed class AnalyticsReportingTests
{
    /// <summary>
    /// 1 is raised to 2, 500 is lowered to 120 and 5 passes through. NaN needs its own case because
    /// it compares false with both limits, so a plain comparison would let it through; it becomes
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(500f, 120f)]
    [InlineData(5f, 5f)]
    [InlineData(float.NaN, 5f)]
    public void Interval_is_kept_within_two_and_a_hundred_twenty_seconds(float given, float expected) =>
        Assert.Equal(expected, AnalyticsModule.ClampInterval(given));

    [Theory]
    [InlineData(ServicesStack.RoomKey, true)]
    [InlineData("wrong key", false)]
    public void After_one_cycle_the_dashboard_holds_the_sources_reports(string key, bool accepted)
    {
        DashboardModule dashboard = null!;
        // The extend callback adds the dashboard while the stack is being built, so the variable
        // is set once the constructor returns.
        using var stack = new ServicesStack(AccountsKind.None, withProfiles: false, withRooms: false,
            extend: (root, _) => dashboard = new GameObject("Dashboard", root.Transform).AddComponent(new DashboardModule()));
        var (id, closes) = Report(stack, key);

        if (!accepted)
        {
            // A refused key closes the dashboard connection and nothing is registered.
            Assert.True(Wait.Until(() => closes() > 0, ServicesStack.Limit), "the connection stayed open");
            Assert.Empty(dashboard.ServerInfo);
            return;
        }

        // False until this source has an entry and the analytics module's own report is in it. The
        // list is locked because reports can still be added while the test reads it.
        bool Reported()
        {
            if (!dashboard.ModulesInfo.TryGetValue(id, out var modules))
                return false;
            lock (modules)
                return modules.Count > 0 && modules.Exists(m => m.Module == "AnalyticsModule");
        }
        Assert.True(Wait.Until(Reported, ServicesStack.Limit), "no module report arrived");
        // These lookups do not wait: they rely on the system and server reports being in place
        // once a module report has arrived.
        Assert.Equal(Environment.ProcessorCount, dashboard.SystemInfo[id].CpuCount);
        Assert.Equal(stack.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), dashboard.ServerInfo[id].Port);
        // At least two, because the dashboard and the analytics module both run on this master.
        Assert.True(dashboard.ServerInfo[id].InitializedModules >= 2);
        var initialized = stack.OnLoop(() => stack.Master!.GetInitializedModules().Count);
        // Module reports can arrive one by one, so the count is polled until each initialized
        // module has its report.
        Assert.True(Wait.Until(() =>
        {
            var modules = dashboard.ModulesInfo[id];
            lock (modules)
                return modules.Count == initialized;
        }, ServicesStack.Limit));
    }

    /// <summary>
    /// One module's description is beyond what can be sent. Its report must be dropped and logged
    /// by name, while the master keeps running and the remaining modules still show up on the
    /// dashboard.
    /// </summary>
    [Fact]
    public void A_module_report_too_large_to_send_is_skipped_with_one_error_and_the_others_still_go()
    {
        DashboardModule dashboard = null!;
        // Capturing starts before the stack exists, so an error from the first reporting cycle is
        // not missed.
        using var errors = new LogCapture(nameof(AnalyticsModule));
        using var stack = new ServicesStack(AccountsKind.None, withProfiles: false, withRooms: false, extend: (root, _) =>
        {
            dashboard = new GameObject("Dashboard", root.Transform).AddComponent(new DashboardModule());
            new GameObject("Big", root.Transform).AddComponent(new OversizedModule());
        });
        var (id, _) = Report(stack, ServicesStack.RoomKey);
        // All initialized modules but the oversized one, which is never stored.
        var others = stack.OnLoop(() => stack.Master!.GetInitializedModules().Count) - 1;
        Assert.True(Wait.Until(() =>
        {
            if (!dashboard.ModulesInfo.TryGetValue(id, out var modules))
                return false;
            lock (modules)
                return modules.Count == others;
        }, ServicesStack.Limit), "the other modules' reports did not arrive");
        lock (dashboard.ModulesInfo[id])
            Assert.DoesNotContain(dashboard.ModulesInfo[id], m => m.Module == nameof(OversizedModule));
        // Asked on the loop, which also shows that the loop still answers after the failed report.
        Assert.True(stack.OnLoop(() => stack.Master!.IsRunning));
        Assert.Contains(errors.At(LogLevel.Error), line => line.Contains(nameof(OversizedModule), StringComparison.Ordinal));
    }

    // Starts reporting to the stack's master with the key; the source id, and how often the connection closed after opening.
    private static (string Id, Func<int> Closes) Report(ServicesStack stack, string key)
    {
        AnalyticsModule analytics = null!;
        var closedAfterOpening = 0;
        // The helper, the module and the listeners are set up in one step on the stack's loop. The
        // send interval is 2 seconds, the shortest that ClampInterval allows, which keeps the wait
        // for a cycle short.
        stack.OnLoop(() =>
        {
            var helper = new GameObject("Dashboard connection").AddComponent(new DashboardConnectionHelper
            {
                serverIp = "127.0.0.1", serverPort = stack.Port, waitAndConnect = 0f,
            });
            analytics = new GameObject("Analytics").AddComponent(new AnalyticsModule
            {
                connectionHelper = helper, permissionKey = key, analyticsSendInterval = 2f,
            });
            stack.Master!.AddModuleAndInitialize(analytics);
            var opened = false;
            helper.Connection!.AddConnectionOpenListener(_ => opened = true, false);
            helper.Connection!.AddConnectionCloseListener(_ =>
            {
                // A close counts only after an opening, so a failed attempt to connect is not
                // mistaken for a refused key. The count is raised in the listener and read from
                // the test thread, hence Interlocked and Volatile.
                if (opened)
                    Interlocked.Increment(ref closedAfterOpening);
            }, false);
        });
        var id = stack.OnLoop(() => analytics.SourceId);
        Assert.StartsWith("Server_", id);
        // Returns a function and not a number, so a caller can poll the count as it changes.
        return (id, () => Volatile.Read(ref closedAfterOpening));
    }

    /// <summary>A module whose description is larger than a report may carry.</summary>
    private sealed class OversizedModule : BaseServerModule
    {
        public override void Initialize(IServer server)
        {
        }

        public override CvnJson JsonInfo()
        {
            var json = base.JsonInfo();
            // The text is added to the normal description, so the report differs from an ordinary
            // one by its size: 40,000 characters in this field alone.
            json.AddField("blob", new string('x', 40_000));
            return json;
        }
    }
}
