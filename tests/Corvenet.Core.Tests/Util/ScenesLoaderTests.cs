/*
 * Runs ScenesLoader in an engine test bed whose build list holds Boot, Level and Extra at the
 * indexes 0, 1 and 2. A load is still pending when its request returns, so each test makes its
 * request, steps the bed some frames and then looks at the callbacks, the loading list and the
 * scenes.
 */
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Corvenet.Core.Tests.Util;

public sealed class ScenesLoaderTests
{
    /// <summary>
    /// Each scene's build callback adds its name to the given list, which lets a test tell a second
    /// load from a joined one; without a list nothing is recorded. Boot is the starting scene, so a
    /// different active scene proves a load.
    /// </summary>
    private static EngineTestBed BedWithScenes(List<string>? built = null)
    {
        var bed = new EngineTestBed(o =>
        {
            o.BuildList.Add("Boot", _ => built?.Add("Boot"));
            o.BuildList.Add("Level", _ => built?.Add("Level"));
            o.BuildList.Add("Extra", _ => built?.Add("Extra"));
        });
        bed.Start("Boot");
        return bed;
    }

    [Fact]
    public void ALoadReportsProgressThenCompletesAndIsListedUntilThen()
    {
        using var bed = BedWithScenes();
        var progress = new List<float>();
        bool loaded = false;

        ScenesLoader.LoadSceneByName("Level", progress.Add, () => loaded = true);
        // Looked at before any step, while the request must already be listed.
        Assert.True(ScenesLoader.TryGetOrCreate(out var loader));
        Assert.Equal(new[] { "Level" }, loader!.LoadingScenes);
        bed.Step(6);

        Assert.True(loaded);
        Assert.Empty(loader.LoadingScenes);
        Assert.Equal("Level", bed.Host.Scenes.ActiveSceneName);
        // Needed beside the range check, since Assert.All passes on an empty list.
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void OnLoadedMayAskForTheSameSceneAgain()
    {
        var built = new List<string>();
        using var bed = BedWithScenes(built);
        int loads = 0;

        // The first completion makes loads 1 and asks again; the second makes it 2 and stops. The
        // finished load must be off the list before its callback runs, or the new request would
        // join it instead of starting another.
        void Again()
        {
            if (++loads < 2)
                ScenesLoader.LoadSceneByNameAdditive("Extra", null, Again);
        }

        ScenesLoader.LoadSceneByNameAdditive("Extra", null, Again);
        bed.Step(12);

        Assert.Equal(2, loads);
        Assert.Equal(2, built.Count(n => n == "Extra"));
    }

    [Fact]
    public void ARequestForASceneAlreadyLoadingJoinsThatLoad()
    {
        var built = new List<string>();
        using var bed = BedWithScenes(built);
        var done = new List<string>();

        ScenesLoader.LoadSceneByNameAdditive("Extra", null, () => done.Add("first"));
        ScenesLoader.LoadSceneByNameAdditive("Extra", null, () => done.Add("second"));
        bed.Step(10);

        // Both callers are called back, in the order of their requests, although the scene is
        // built once.
        Assert.Equal(new[] { "first", "second" }, done);
        Assert.Single(built, n => n == "Extra");
    }

    [Fact]
    public void LoadsByIndexUseTheBuildList()
    {
        using var bed = BedWithScenes();
        bool loaded = false;

        ScenesLoader.LoadSceneByIndex(2, null, () => loaded = true);
        bed.Step(6);

        Assert.True(loaded);
        Assert.Equal("Extra", bed.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void AnUnknownSceneIsNotListedAndNeverCompletes()
    {
        using var bed = BedWithScenes();
        bool loaded = false;

        // Tries a name outside the build list and index 9 of a list of three. Both share one flag,
        // so either of them completing would fail the test.
        ScenesLoader.LoadSceneByName("Nowhere", null, () => loaded = true);
        ScenesLoader.LoadSceneByIndex(9, null, () => loaded = true);
        bed.Step(4);

        Assert.False(loaded);
        Assert.True(ScenesLoader.TryGetOrCreate(out var loader));
        Assert.Empty(loader!.LoadingScenes);
    }

    [Fact]
    public void UnloadingCallsBackWhenDone()
    {
        using var bed = BedWithScenes();
        bool loaded = false, unloaded = false;
        // Loaded beside Boot first, so that there is a scene to unload while another stays.
        ScenesLoader.LoadSceneByNameAdditive("Extra", null, () => loaded = true);
        bed.Step(6);
        Assert.True(loaded);

        ScenesLoader.UnloadSceneByName("Extra", true, null, () => unloaded = true);
        bed.Step(6);

        Assert.True(unloaded);
        Assert.Null(bed.Host.Scenes.GetSceneByName("Extra"));
    }
}
