/*
 * Covers the life of framework services and the application events. A service derives from
 * AgentObject, is created on demand by CheckAgent or CheckUIAgent beneath the persistent container
 * or its canvas, and is then reached through its static Instance. The event tests drive pause,
 * focus and quit through bed.Host.Application and check what ApplicationEventAgent passes on and
 * when the settings are saved. Since this state is static, each test starts its own bed in the
 * constructor and disposes it afterwards.
 */
using Scalo.Engine;
using Scalo.Engine.UI;
using Zendri.Framework.Runtime;

namespace Zendri.Framework.Tests.Runtime;

/// <summary>
/// Smallest possible service; naming itself as the type argument gives it a static Instance of its
/// own.
/// </summary>
public sealed class ProbeService : AgentObject<ProbeService>
{
    /// <summary>
    /// Counts OnServiceAwake calls on this copy, to show that a later duplicate does not wake the
    /// first one again.
    /// </summary>
    public int Awoken;

    protected override void OnServiceAwake() => Awoken++;
}

public sealed class ServiceTests : IDisposable
{
    private readonly FrameworkBed bed = new();

    public ServiceTests() => bed.Start("A");

    public void Dispose() => bed.Dispose();

    [Fact]
    public void The_framework_start_makes_the_container_and_its_canvas_above_every_scene_canvas()
    {
        var container = bed.Host.FindObject("ServiceContainer");
        Assert.NotNull(container);
        Assert.True(container!.Scene.IsPersistent);
        var canvas = bed.Host.FindObject("ServiceCanvas")!;
        // As a child of the container, the canvas shares its persistence across scene loads.
        Assert.Same(container.Transform, canvas.Transform.Parent);
        Assert.Equal(32766, canvas.GetComponent<Canvas>()!.SortingOrder);
        Assert.NotNull(EventSystem.Current);
        Assert.NotNull(NextFrameCall.Instance);
        Assert.NotNull(ApplicationEventAgent.Instance);
    }

    [Fact]
    public void A_service_has_one_live_instance_that_survives_scene_loads_and_a_second_copy_removes_itself()
    {
        ProbeService.CheckAgent();
        var first = ProbeService.Instance!;
        // With a live instance, a repeated check changes nothing.
        ProbeService.CheckAgent();
        Assert.Same(first, ProbeService.Instance);

        // Adding the component directly goes around CheckAgent, so the duplicate has to notice the
        // live instance and remove itself. The removal is checked after a frame.
        var stray = new GameObject("stray").AddComponent<ProbeService>();
        bed.Step();
        Assert.True(stray.IsDestroyed);
        Assert.False(stray.GameObject.IsDestroyed); // only the component goes
        Assert.Same(first, ProbeService.Instance);
        Assert.Equal(1, first.Awoken);

        bed.Host.Scenes.LoadScene("B");
        Assert.Same(first, ProbeService.Instance);

        AgentObject<ProbeService>.Destroy(first);
        bed.Step();
        // Once the instance is destroyed, Instance reads null rather than a dead object, and the
        // next check may build a new one.
        Assert.Null(ProbeService.Instance);
        ProbeService.CheckAgent();
        Assert.NotSame(first, ProbeService.Instance);
    }

    [Fact]
    public void A_missing_template_answers_false_with_a_warning_and_a_later_check_finds_it()
    {
        // When a path is given and no template is found, no bare service is made in its place: the
        // answer is false, with one warning.
        Assert.False(ProbeService.CheckAgent("Services/Probe"));
        Assert.Null(ProbeService.Instance);
        Assert.Equal(1, bed.Count(typeof(ProbeService).FullName + ": Prefab not found to path Services/Probe"));

        // Registered only after the failed check, to show that a failure is not remembered. The
        // factory must attach its object to the parent it receives, since the parent check below
        // relies on that.
        bed.Host.Resources.RegisterTemplate("Services/Probe", parent =>
        {
            var go = new GameObject("Probe", parent);
            go.AddComponent<ProbeService>();
            return go;
        });
        Assert.True(ProbeService.CheckAgent("Services/Probe"));
        Assert.Same(ServiceContainer.container!.Transform, ProbeService.Instance!.Transform.Parent);
        // The service is alive by now, so this answers true without a second copy.
        Assert.True(ProbeService.CheckAgent("Services/Probe"));
    }

    [Fact]
    public void A_UI_service_goes_under_the_service_canvas_first_when_asked()
    {
        bed.Host.Resources.RegisterTemplate("Services/ProbeUI", parent =>
        {
            var go = new GameObject("ProbeUI", parent);
            go.AddComponent<RectTransform>();
            go.AddComponent<ProbeService>();
            return go;
        });
        // at_beginning asks for child index 0 of the service canvas; UI siblings are drawn in
        // order, so the first lies behind the later ones.
        Assert.True(ProbeService.CheckUIAgent("Services/ProbeUI", at_beginning: true));
        var canvas = ServiceContainer.canvas_container!;
        Assert.Same(ProbeService.Instance!.Transform, canvas.Transform.GetChild(0));
    }

    [Fact]
    public void The_container_cannot_be_destroyed()
    {
        // The request is refused with a logged message. The step gives a deferred destruction time
        // to show before the container is checked.
        AgentObject<ProbeService>.Destroy(ServiceContainer.gameObject);
        bed.Step();
        Assert.NotNull(ServiceContainer.container);
        Assert.Equal(1, bed.Count("It is impossible to destroy a service container!"));
    }
}

public sealed class ApplicationEventTests : IDisposable
{
    private readonly FrameworkBed bed = new();
    private readonly List<string> seen = new();

    public ApplicationEventTests() => bed.Start();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void Pause_and_focus_reach_the_handlers_and_a_failing_handler_is_dropped()
    {
        bed.Exceptions.Expect("SafeEvent InvalidOperationException - bad");
        Action<bool> bad = _ => throw new InvalidOperationException("bad");
        ApplicationEventAgent.OnPause += p => seen.Add("pause " + p);
        // Subscribed after the good handler and called once: the first pause makes it throw, which
        // is logged and removes it. The second pause therefore adds no exception, and the good
        // handler still hears both.
        ApplicationEventAgent.OnPause += bad;
        ApplicationEventAgent.OnFocus += f => seen.Add("focus " + f);
        bed.Host.Application.SetPaused(true);
        bed.Host.Application.SetPaused(false);
        bed.Host.Application.SetFocused(false);
        Assert.Equal(["pause True", "pause False", "focus False"], seen);
        Assert.Single(bed.Logged(LogKind.Exception), e => e.Message.Contains("bad"));
    }

    [Fact]
    public void Quitting_without_quit_handlers_still_saves_the_stored_settings_before_objects_go()
    {
        bed.Host.Settings.SetString("kept", "yes");
        string? atQuit = null;
        // Reads the file while the shutdown is still under way. If the save had not happened by
        // then, atQuit would stay null and the test would fail.
        bed.Host.Application.Quitting += () => atQuit = File.Exists(bed.Host.SettingsPath) ? File.ReadAllText(bed.Host.SettingsPath) : null;
        bed.Host.Shutdown();
        Assert.NotNull(atQuit);
        Assert.Contains("\"kept\"", atQuit);
    }

    [Fact]
    public void Quit_handlers_run_before_the_save()
    {
        // The value is set only during OnQuit, so it can reach the file only if the save comes
        // after the handlers.
        ApplicationEventAgent.OnQuit += () => bed.Host.Settings.SetInt("byQuit", 1);
        bed.Host.Shutdown();
        Assert.Contains("\"byQuit\"", File.ReadAllText(bed.Host.SettingsPath));
    }
}
