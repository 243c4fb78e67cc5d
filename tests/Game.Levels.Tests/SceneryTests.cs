/*
 * Checks the scenery components one by one: render scale, music zones, door counter, colour
 * animation, throttled animator, material and platform set-up, palette conversion and scene
 * preview. Tests that need an engine start an EngineTestBed of their own, build a few objects in
 * code, step the clock by hand and read the result, so no state passes between them. Components
 * get their fields in the initializer, before AddComponent hands them to the object, and the steps
 * that follow let them set themselves up. Where a component reports a problem only by logging, the
 * test looks for the message in bed.Logged.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Animation;
using Scalo.Engine.Audio;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Game.Levels.Building;
using Scalo.Game.Levels.Scenery;

namespace Scalo.Game.Levels.Tests;

public sealed class SceneryTests
{
    /// <summary>
    /// Each case runs six seconds of frames, for example 180 steps of 1/30 s at 30 fps, so that the
    /// average is within 1 fps of the true rate before the scale is read.
    /// </summary>
    [Theory]
    [InlineData(30, 0.54f)]
    [InlineData(60, 0.9f)]
    [InlineData(20, 0.5f)]
    public void The_render_scale_settles_with_a_steady_frame_rate(int fps, float scale)
    {
        using var bed = new EngineTestBed().Start();
        var adaptive = bed.Host.CreateObject("Adaptive").AddComponent<AdaptiveResolution>();
        bed.Step(fps * 6, 1.0 / fps);
        Assert.InRange(adaptive.avgFps, fps - 1, fps + 1);
        Assert.Equal(scale, bed.Host.Application.RenderScale, 2);
    }

    /// <summary>
    /// The points lie on -80 + 80 * v with v held between 0 and 1: 0.5 gives -40, while -0.5 stays
    /// at -80 and 1.5 at 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -80f)]
    [InlineData(0.5f, -40f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]
    public void Music_fades_in_decibels_with_the_distance_fraction(float v, float db) => Assert.Equal(db, MusicVolumeController.VolumeDb(v), 3);

    [Fact]
    public void Of_two_music_zones_only_the_nearest_plays_and_its_volume_follows_the_camera()
    {
        using var bed = new EngineTestBed().Start();
        var host = bed.Host;
        var mixer = new AudioMixer("Test");
        mixer.ExposeVolume(MusicVolumeController.VolumeParameter, mixer.AddGroup("Music"));
        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        MusicVolumeController Zone(Vector3 at)
        {
            var go = host.CreateObject("MusicZone");
            go.Transform.Position = at;
            // The clip is one second of silence (8000 samples at 8000 Hz), looped so that
            // IsPlaying cannot turn false just because the clip ran out.
            var source = go.AddComponent(new AudioSource { MaxDistance = 40, Loop = true, Clip = new AudioClip("tune", 8000, 1, new float[8000]) });
            return go.AddComponent(new MusicVolumeController { source = source, mixer = mixer });
        }
        var near = Zone(new Vector3(0, 0, 20));
        var far = Zone(new Vector3(0, 0, 100));
        bed.Step(2);
        // Called directly so that the choice of zone is made now. The camera is at the origin, 20
        // units from one zone and 100 from the other.
        MusicVolumeController.UpdateControllers();
        Assert.True(near.source!.IsPlaying);
        Assert.False(far.source!.IsPlaying);

        // Both zones share one mixer parameter, so the far one is switched off to leave the near
        // zone's volume as the one measured. The fraction is 1 - 20 / 40 = 0.5, which VolumeDb
        // turns into -40.
        far.Enabled = false;
        bed.Step();
        Assert.True(mixer.GetFloat(MusicVolumeController.VolumeParameter, out float db));
        Assert.Equal(-40f, db, 1); // the near zone: 20 of 40 units away
        // Now the far zone is 5 units away and the near one 75. The far component is still
        // disabled, yet its source is expected to play, so the static pass must count it too.
        cam.Transform.Position = new Vector3(0, 0, 95);
        MusicVolumeController.UpdateControllers();
        Assert.False(near.source.IsPlaying);
        Assert.True(far.source.IsPlaying);
    }

    [Fact]
    public void A_door_counter_opens_once_when_its_need_is_met_and_ignores_more()
    {
        using var bed = new EngineTestBed().Start();
        var door = bed.Host.CreateObject("DoorCounter").AddComponent(new DoorCounter { needDoorActivations = 2 });
        int opened = 0;
        door.onDoorOpened.AddListener(() => opened++);
        bed.Step();
        Assert.Equal("0/2", door.Shown);
        // The first call leaves the count at 1 of 2 and the second opens the door. The calls after
        // that must neither raise the event again nor push the text past 2/2.
        door.AddActivations(1);
        Assert.Equal(0, opened);
        door.AddActivations(1);
        door.AddActivations(1);
        door.AddActivations(5);
        Assert.Equal(1, opened);
        Assert.Equal("2/2", door.Shown);
    }

    [Fact]
    public void A_colour_animation_played_twice_starts_again_from_white_and_leaves_shared_materials_alone()
    {
        using var bed = new EngineTestBed().Start();
        // One material on two renderers: the second is never animated, so its colour at the end
        // shows whether the animation wrote to the shared material or to a copy.
        var shared = new Material(new Color(0.2f, 0.6f, 0.2f));
        var go = bed.Host.CreateObject("Lamp");
        go.AddComponent<PrimitiveRenderer>().Material = shared;
        var other = bed.Host.CreateObject("OtherLamp").AddComponent<PrimitiveRenderer>();
        other.Material = shared;
        var anim = go.AddComponent(new MaterialController { duration = 1f });
        bed.Step();
        anim.Play();
        bed.Step(25); // half way
        // The colour runs from white to red, so red stays at 1 while green falls from 1 to 0 and
        // is near 0.5 here.
        var mid = anim.targetMaterial!.Color;
        Assert.Equal(1f, mid.R, 2);
        Assert.InRange(mid.G, 0.4f, 0.6f);
        // Played again in the middle of a run, with no step before the check: the return to white
        // must happen inside Play itself.
        anim.Play();
        Assert.Equal(Color.White, anim.targetMaterial.Color);
        // More than the 50 steps that one second takes, so the run is over and the colour must
        // rest at its end value.
        bed.Step(60);
        Assert.False(anim.isPlaying);
        Assert.Equal(new Color(1, 0, 0, 1), anim.targetMaterial.Color);
        Assert.Equal(new Color(0.2f, 0.6f, 0.2f), other.Material.Color);
    }

    /// <summary>
    /// Counts the frames in which the watched animator is on. It has to look from LateUpdate,
    /// because the animator is off again by the time a step returns and a test reading it from
    /// outside would see only false. With nothing watched it adds 0.
    /// </summary>
    private sealed class EnabledCounter : Component
    {
        public Animator? Watched;
        public int Frames;
        protected override void LateUpdate() => Frames += Watched is { Enabled: true } ? 1 : 0;
    }

    [Fact]
    public void A_reduced_rate_animator_advances_thirty_times_a_second()
    {
        using var bed = new EngineTestBed().Start();
        var go = bed.Host.CreateObject("FarCrowd");
        var animator = go.AddComponent(new Animator { Controller = new AnimatorController("Crowd") });
        go.AddComponent<ManualAnimatorUpdater>();
        var counter = go.AddComponent(new EnabledCounter { Watched = animator });
        bed.Step(2, 1.0 / 60);
        // The first two frames are left out of the count, so that set-up does not blur it.
        counter.Frames = 0;
        bed.Step(120, 1.0 / 60);
        // 120 frames at 60 a second are two seconds, so thirty updates a second make 60, give or
        // take one at the edges.
        Assert.InRange(counter.Frames, 59, 61);
        // Worked from left to right this is (1/30) / (1/60) * 2 = 2 * 2 = 4.
        Assert.Equal(1f / 30 / (1f / 60) * 2, animator.Speed, 2);
        bed.Step(1, 1.0 / 60);
        Assert.False(animator.Enabled); // off again at the end of every frame
    }

    [Fact]
    public void Random_materials_platform_objects_and_the_collider_view_set_up_their_objects()
    {
        using var bed = new EngineTestBed().Start();
        var host = bed.Host;
        var looks = new[] { new Material(Color.Red), new Material(Color.Black) };
        var rock = host.CreateObject("Rock");
        var renderer = rock.AddComponent<PrimitiveRenderer>();
        rock.AddComponent(new RandomMaterialSelector { materials = looks });
        // Has no materials at all, and must log its message rather than throw.
        host.CreateObject("Empty").AddComponent(new RandomMaterialSelector());
        var mine = host.CreateObject("Mine");
        var theirs = host.CreateObject("Theirs");
        // Each object starts in the opposite state to the one expected, so the test cannot pass if
        // the component does nothing.
        mine.SetActive(false);
        host.CreateObject("Platform").AddComponent(new PlatformObjects { onlyThisPlatform = [mine], onlyOtherPlatform = [theirs] });
        var debug = host.CreateObject("Debug").AddComponent<DebugColliders>();
        var hidden = host.CreateObject("HiddenMesh", debug.Transform);
        var mesh = hidden.AddComponent<PrimitiveRenderer>();
        // The child is inactive, so the collider view must also find renderers on hidden objects.
        // It switches the renderer's Enabled, not the object.
        hidden.SetActive(false);
        bed.Step(2);

        Assert.Contains(renderer.Material, looks);
        Assert.Contains(bed.Logged, e => e.Message == "Список материалов пуст или не назначен.");
        Assert.True(mine.ActiveSelf);
        Assert.False(theirs.ActiveSelf);
        // The field takes effect on a following frame, hence the step before each check.
        debug.showColliders = false;
        bed.Step();
        Assert.False(mesh.Enabled);
        debug.showColliders = true;
        bed.Step();
        Assert.True(mesh.Enabled);
    }

    [Fact]
    public void The_palette_converter_paints_each_adapted_renderer_its_own_pixel_and_leaves_marked_unadapted_and_hidden_ones()
    {
        using var bed = new EngineTestBed().Start();
        var host = bed.Host;
        var stone = new Material(Color.Grey, "stone");
        var grass = new Material(Color.Green, "grass");
        var lava = new Material(Color.Red, "lava");
        // The texture's 15 by 15 size is what pixel positions are divided by: pixel (2, 4) becomes
        // UV (2/15, 4/15).
        var palette = new Material(Color.White, "palette") { MainTexture = new Texture(15, 15, Color.White) };
        PrimitiveRenderer Make(string name, Material material, PrimitiveType type = PrimitiveType.Box)
        {
            var r = host.CreateObject(name).AddComponent<PrimitiveRenderer>();
            r.Primitive = type;
            r.Material = material;
            return r;
        }
        var wall = Make("wall", stone);
        var step = Make("step", stone, PrimitiveType.Cylinder);
        var lawn = Make("lawn", grass);
        // No adapter names lava, so this one must keep its material.
        var pit = Make("pit", lava);
        var sign = Make("sign", stone);
        sign.GameObject.AddComponent<ignoreUVpainter>();
        var later = Make("later", stone);
        later.GameObject.SetActive(false);
        // Two renderers drawing one hand-made mesh see each other's paint.
        var twin = MeshData.Of(PrimitiveType.Sphere);
        var twinA = Make("twin-a", grass, PrimitiveType.Sphere);
        var twinB = Make("twin-b", lava, PrimitiveType.Sphere);
        twinA.SharedMesh = twinB.SharedMesh = twin;

        // Added after the renderers, so that they exist when the conversion runs during the next
        // step.
        var manager = host.CreateObject("palette").AddComponent(new UVpainterManager
        {
            refernceMaterial = palette,
            UVadapters = { new UVadapter { material = stone, uvPosition = new Vector2(2, 4) }, new UVadapter { material = grass, uvPosition = new Vector2(6, 0) } },
            enableAfterConvert = { later.GameObject },
        });
        bed.Step();

        // Also asserts that every vertex has the same UV, since a painted mesh takes its whole
        // colour from one pixel.
        static Vector2 Only(PrimitiveRenderer r) => Assert.Single(r.SharedMesh.Uv.Distinct());
        Assert.All(new[] { wall, step, lawn }, r => Assert.Same(palette, Assert.Single(r.Materials)));
        Assert.Equal(new Vector2(2, 4) / 15f, Only(wall));
        Assert.Equal(new Vector2(2, 4) / 15f, Only(step));
        Assert.Equal(new Vector2(6, 0) / 15f, Only(lawn));
        // Each painted primitive got a mesh of its own: the host's shared box is untouched.
        Assert.False(wall.DrawsBuiltInMesh);
        // The built-in box still has only zero UVs, so the wall's were written to a copy.
        Assert.Equal(Vector2.Zero, Assert.Single(host.GetSystem<RenderWorld>()!.BuiltInMesh(PrimitiveType.Box).Uv.Distinct()));
        Assert.Same(lava, pit.Material);
        Assert.Same(stone, sign.Material);
        Assert.Null(sign.GetComponent<UVpainter>());
        // Hidden during the conversion, shown after it, keeps its colour material.
        Assert.True(later.GameObject.ActiveSelf);
        Assert.Same(stone, later.Material);
        // twinB's lava has no adapter, so it keeps its material, but its UVs are grass's because
        // twinA was painted through the mesh they share.
        Assert.Equal(new Vector2(6, 0) / 15f, Only(twinB));
        Assert.Same(lava, twinB.Material);

        // Converting again paints nothing twice.
        manager.ConverMaterialsToUVpainter();
        Assert.Single(wall.GameObject.GetComponents<UVpainter>());
    }

    [Fact]
    public void A_scene_preview_shows_the_built_in_preview_cameras_texture_and_switches_it_with_itself()
    {
        using var bed = new EngineTestBed(o => PreviewScenes.Register(o.BuildList));
        bed.Start(PreviewScenes.TestSceneName);
        // Gives the preview scene time to load and its camera to get a texture.
        bed.Step(10);
        var preview = bed.Host.FindObjectOfType<ScenePreview>()!;
        Assert.NotNull(preview.outputRawImage!.Texture);
        Assert.Same(preview.cameras.Single().TargetTexture, preview.outputRawImage.Texture);
        Assert.Contains(bed.Logged, e => e.Message == "Сцена успешно загружена!");

        // Checked without a step on either side: switching the component must reach the camera and
        // the scene's root objects at once.
        preview.Enabled = false;
        Assert.False(preview.cameras[0].Enabled);
        Assert.All(preview.previewScene!.RootObjects, r => Assert.False(r.ActiveSelf));
        preview.Enabled = true;
        Assert.True(preview.cameras[0].Enabled);

        // An unknown scene name must end in a logged message and a null texture, not an exception.
        var missing = bed.Host.CreateObject("Missing").AddComponent(new ScenePreview { sceneName = "NoSuchScene" });
        bed.Step(5);
        Assert.Null(missing.GetRenderTextureFromScene("NoSuchScene"));
        Assert.Contains(bed.Logged, e => e.Message == "Сцена не загружена!");
    }
}
