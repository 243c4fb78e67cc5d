using Scalo.Engine;
using Zendri.Framework.Analytics;

namespace Zendri.Framework.Tests.Analytics;

/// <summary>A started framework host on the chosen platform with the scenes "Menu" and "None", an optional remote
/// configuration file and the platform-backed remote service registered.</summary>
internal sealed class AnalyticsBed : IDisposable
{
    public readonly FrameworkBed Bed;

    /// <summary>The exceptions the host logged, and those the test expects (the dispose fails on the others).</summary>
    public Scalo.Engine.Testing.LoggedExceptions Exceptions => Bed.Exceptions;

    public AnalyticsBed(bool mobile, string? remoteJson = null, int seed = 12345)
    {
        string? remoteFile = null;
        if (remoteJson is not null)
        {
            remoteFile = Path.Combine(Path.GetTempPath(), "zendri-remote-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(remoteFile, remoteJson);
        }
        RemoteFile = remoteFile;
        Bed = new FrameworkBed(o =>
        {
            o.Platform = mobile ? PlatformKind.Mobile : PlatformKind.Desktop;
            o.RemoteConfigPath = remoteFile;
            o.BuildList.Add("Menu", _ => new GameObject("menu"));
            o.BuildList.Add("None", _ => new GameObject("none"));
        });
        Bed.Start();
        Bed.Host.Random.InitState(seed);
        RemoteConfig.RegisterServiceType(RemoteConfig.ConfigServiceTypeName, static () => new ConfigService());
    }

    public string? RemoteFile { get; }

    public IReadOnlyList<AnalyticsRecord> Sent => AnalyticsService.Of(Bed.Host).Records;

    /// <summary>Steps frames until <paramref name="condition"/> holds, for at most 10 s of real time.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "condition not reached in 10 s");
            Bed.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Bed.Dispose();
        if (RemoteFile is not null)
            File.Delete(RemoteFile);
    }
}
