/*
 * Checks the object that covers the game when there is no connection, and the reachability value
 * it follows. The value comes from a probe function, unless one has been set directly, which then
 * wins until it is reset. The plug looks again at intervals, so after each change the tests let
 * slightly more than a second pass.
 */
using Scalo.Engine;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Tests.Scenes;

namespace Zendri.Framework.Tests.Dialogs;

/// <summary>The no-internet cover follows what the platform says about reachability, checked every second.</summary>
public sealed class NoInternetPlugTests : IDisposable
{
    private readonly SceneBed bed = new SceneBed().Start();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void The_cover_shows_while_the_platform_reports_no_network_and_goes_within_a_second_of_its_return()
    {
        var app = bed.Host.Application;
        var reachable = NetworkReachability.NotReachable;
        // The lambda captures the variable and not its value, so assigning reachable later changes
        // what the probe reports.
        app.ReachabilityProbe = () => reachable;
        var cover = new GameObject("NoInternetCover");
        var plug = new GameObject("NoInternet");
        // Inactive while the component is added, so its first check comes with the activation and
        // the single step after it.
        plug.SetActive(false);
        plug.AddComponent(new NoInternetPlug { plug = cover });
        plug.SetActive(true);
        bed.Step();
        Assert.True(cover.ActiveSelf);

        reachable = NetworkReachability.ReachableViaLocalAreaNetwork;
        bed.Run(1.1);
        Assert.False(cover.ActiveSelf);

        // A value set for the device stands over the probe until it is dropped.
        app.InternetReachability = NetworkReachability.NotReachable;
        bed.Run(1.1);
        Assert.True(cover.ActiveSelf);
        // The probe still reports a local network, so dropping the set value is enough to make the
        // cover go.
        app.ResetReachability();
        bed.Run(1.1);
        Assert.False(cover.ActiveSelf);
    }

    [Fact]
    public void A_platform_that_cannot_tell_counts_as_connected()
    {
        var app = bed.Host.Application;
        // A probe that throws must not break the game or cover it, so the failure is read as a
        // local network.
        app.ReachabilityProbe = () => throw new System.Net.NetworkInformation.NetworkInformationException();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, app.InternetReachability);
        // Both sides are compared as connected or not, so the check holds on a machine with or
        // without a network.
        app.ReachabilityProbe = ApplicationServices.PlatformReachability;
        // By default the operating system is asked.
        Assert.Equal(System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(), app.InternetReachability != NetworkReachability.NotReachable);
    }
}
