/*
 * Checks scene loading, unloading and activation, and the startup hooks around the first load, on
 * beds whose scenes are small build callbacks. Bed supplies three scenes; a test starts one,
 * drives loads through Host.Scenes and then reads the active scene, object lifetimes, event
 * journals or the log. Timing is the main rule under test: LoadScene called between frames has
 * taken effect when it returns, called from a frame callback it waits for the end of that frame,
 * and asynchronous operations advance as frames are stepped. The hook tests build their own beds,
 * because hooks are registered through the options.
 */
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// The order of the names sets the build index: Boot is 0, Menu 1 and Level 2. When a list is
    /// passed in, it receives a scene's name each time that scene is built.
    /// </summary>
    private static EngineTestBed Bed(List<string>? built = null) => new(o =>
    {
        foreach (var name in new[] { "Boot", "Menu", "Level" })
            o.BuildList.Add(name, ctx =>
            {
                built?.Add(ctx.Scene.Name);
                // No scene is passed, yet the object lands in the scene being built even when
                // another one is active; the additive test relies on this for Level-root.
                new GameObject(name + "-root");
            });
    });

    [Fact]
    public void Start_loads_build_index_zero_and_a_single_load_replaces_scenes_but_keeps_persistent_objects()
    {
        var built = new List<string>();
        using var bed = Bed(built);
        var changes = new List<string>();
        // The first load has no previous scene, so old is null and is written as "-", which gives
        // "->Boot".
        bed.Host.Scenes.ActiveSceneChanged += (old, now) => changes.Add($"{old?.Name ?? "-"}>{now.Name}");
        bed.Start();
        Assert.Equal("Boot", bed.Host.Scenes.ActiveSceneName);
        Assert.Equal(0, bed.Host.Scenes.ActiveSceneIndex);
        var keep = bed.Host.FindObject("Boot-root")!;
        bed.Host.Scenes.MakePersistent(keep);
        var drop = new GameObject("dropped");

        Assert.True(bed.Host.Scenes.LoadScene(2));
        Assert.Equal("Level", bed.Host.Scenes.ActiveSceneName);
        Assert.True(EngineObject.IsAlive(keep));
        Assert.False(EngineObject.IsAlive(drop));
        // The persistent object outlives Boot, but it does not keep Boot in the count.
        Assert.Equal(1, bed.Host.Scenes.SceneCount);
        Assert.Equal(new[] { "Boot", "Level" }, built);
        Assert.Equal(new[] { "->Boot", "Boot>Level" }, changes);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        using var bed = Bed();
        bed.Start("Menu");
        var journal = new List<string>();
        bed.Host.CreateObject("asker").AddComponent(new Recorder
        {
            Journal = journal,
            OnCallback = (r, what) =>
            {
                // The recorder reports its other callbacks here too, so the load is asked for from
                // Update alone.
                if (what == "Update")
                {
                    r.Host.Scenes.LoadScene("Level");
                    // Logged right after LoadScene returns: the active scene is still Menu, since
                    // the swap waits until the frame is over.
                    journal.Add("still " + r.Host.Scenes.ActiveSceneName);
                }
            },
        });
        bed.Step(1);
        Assert.Equal("Level", bed.Host.Scenes.ActiveSceneName);
        Assert.Contains("still Menu", journal);
        // The asker lives in Menu, so the swap destroys it, and that must be the last thing it
        // reports within the same step.
        Assert.Equal("r.OnDestroy", journal[^1]);
    }

    [Fact]
    public void Additive_loads_sit_beside_the_active_scene_and_unload_on_their_own()
    {
        using var bed = Bed();
        bed.Start("Menu");
        var unloaded = new List<string>();
        bed.Host.Scenes.SceneUnloaded += s => unloaded.Add(s.Name);
        Assert.True(bed.Host.Scenes.LoadScene("Level", LoadSceneMode.Additive));
        Assert.Equal(2, bed.Host.Scenes.SceneCount);
        // An additive load leaves the active scene as it was.
        Assert.Equal("Menu", bed.Host.Scenes.ActiveSceneName);
        var levelRoot = bed.Host.FindObject("Level-root")!;
        Assert.Equal("Level", levelRoot.Scene.Name);

        var op = bed.Host.Scenes.UnloadSceneAsync("Level")!;
        // The call merely queues the unload; the next frame carries it out, destroys the scene's
        // objects and raises SceneUnloaded.
        Assert.False(op.IsDone);
        bed.Step(1);
        Assert.True(op.IsDone);
        Assert.True(levelRoot.IsDestroyed);
        Assert.Equal(new[] { "Level" }, unloaded);
        Assert.Null(bed.Host.Scenes.UnloadSceneAsync("Menu")); // never the last one
    }

    [Fact]
    public void An_async_load_reports_progress_holds_at_activation_and_completes_once()
    {
        var built = new List<string>();
        using var bed = Bed(built);
        bed.Start("Boot");
        var op = bed.Host.Scenes.LoadSceneAsync("Level")!;
        // Set before the first step, so that the load stops short of activation instead of running
        // through.
        op.AllowSceneActivation = false;
        int completions = 0;
        op.Completed += _ => completions++;

        var progress = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            bed.Step(1);
            progress.Add(op.Progress);
        }
        // Loading takes two frames of 0.45 each; the two further frames show that progress holds
        // at 0.9 while activation is withheld. The last step to 1 comes with activation.
        Assert.Equal(new[] { 0.45f, 0.9f, 0.9f, 0.9f }, progress);
        Assert.False(op.IsDone);
        Assert.Equal("Boot", bed.Host.Scenes.ActiveSceneName);

        op.AllowSceneActivation = true;
        bed.Step(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Level", bed.Host.Scenes.ActiveSceneName);
        Assert.Equal(1, completions);
        int late = 0;
        op.Completed += _ => late++;
        // A handler added after the operation has finished is called at once, inside the +=, so
        // late subscribers need no further frame.
        Assert.Equal(1, late);
        // Level is built once, however long activation was held back.
        Assert.Equal(new[] { "Boot", "Level" }, built);
    }

    [Fact]
    public void Unknown_scenes_are_reported_not_thrown_by_loads_and_refused_at_start()
    {
        using var bed = Bed();
        Assert.Contains("Unknown scene 'Nope'", Assert.Throws<ArgumentException>(() => bed.Host.Start("Nope")).Message);
        // The refused start leaves the host usable: it can still be started normally afterwards.
        bed.Start();
        Assert.False(bed.Host.Scenes.LoadScene("Nope"));
        Assert.Null(bed.Host.Scenes.LoadSceneAsync("Nope"));
        Assert.False(bed.Host.Scenes.LoadScene(7));
        var errors = bed.Logged.Where(e => e.Kind == LogKind.Error).ToList();
        // One error per refused load, in call order: by name, asynchronous by name, then by index.
        // The first message lists the known scenes, and the last names the index, which lies past
        // the highest valid one, 2.
        Assert.Equal(3, errors.Count);
        Assert.Contains("Boot, Menu, Level", errors[0].Message);
        Assert.Contains("build index 7", errors[2].Message);
    }

    [Fact]
    public void Runtime_scenes_take_moved_objects_and_can_become_active()
    {
        using var bed = Bed();
        bed.Start("Menu");
        var extra = bed.Host.Scenes.CreateScene("Extra");
        var go = new GameObject("mover");
        var child = new GameObject("child", go.Transform);
        bed.Host.Scenes.MoveObjectToScene(go, extra);
        // Moving a root takes its children along.
        Assert.Equal(extra, child.Scene);
        bed.Host.Scenes.SetActiveScene(extra);
        // New objects go to the active scene, here one that was made at run time and therefore has
        // build index -1.
        Assert.Equal(extra, new GameObject("fresh").Scene);
        Assert.Equal(-1, extra.BuildIndex);
        // A child cannot be moved on its own; it travels with its root.
        Assert.Throws<InvalidOperationException>(() => bed.Host.Scenes.MoveObjectToScene(child, extra));
    }

    [Fact]
    public void Startup_hooks_run_in_two_phases_around_the_first_load()
    {
        var journal = new List<string>();
        using var bed = new EngineTestBed(o =>
        {
            o.BuildList.Add("InitScene", _ => journal.Add("build InitScene"));
            // The hooks are registered out of sequence on purpose: phase decides first, then
            // order, so "before 1" precedes "before 2" although it was registered later.
            o.StartupHooks.Register(StartupPhase.AfterSceneLoad, "after", h => journal.Add("after " + h.Scenes.ActiveSceneName));
            o.StartupHooks.Register(StartupPhase.BeforeSceneLoad, "late before", _ => journal.Add("before 2"), order: 5);
            // Its default order puts it ahead of the hook with order 5, so "before 2" and the
            // scene load in the journal prove that a throwing hook does not stop the startup.
            o.StartupHooks.Register(StartupPhase.BeforeSceneLoad, "failing", _ => throw new InvalidOperationException("hook failed"));
            o.StartupHooks.Register(StartupPhase.BeforeSceneLoad, "before", _ => journal.Add("before 1"));
        });
        bed.Exceptions.Expect("InvalidOperationException: hook failed");
        bed.Start();
        Assert.Equal(new[] { "before 1", "before 2", "build InitScene", "after InitScene" }, journal);
        Assert.Contains(bed.Logged, e => e.Message.Contains("failing"));
    }

    [Fact]
    public void A_quit_asked_before_the_first_load_loads_no_scene_and_runs_no_later_hook()
    {
        // The window closed during a splash video: the scene would only be built and torn down again.
        var journal = new List<string>();
        using var bed = new EngineTestBed(o =>
        {
            o.BuildList.Add("InitScene", _ => journal.Add("build InitScene"));
            o.StartupHooks.Register(StartupPhase.BeforeSceneLoad, "closed", h => h.Application.Quit());
            o.StartupHooks.Register(StartupPhase.AfterSceneLoad, "after", _ => journal.Add("after"));
        });
        bed.Start();
        Assert.Empty(journal);
        Assert.True(bed.Host.Application.QuitRequested);
        // Quit is just a request at this point: Start returns normally and leaves the host
        // running.
        Assert.Equal(HostState.Running, bed.Host.State);
    }
}
