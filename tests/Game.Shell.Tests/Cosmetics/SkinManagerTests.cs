/*
 * Checks how SkinManager dresses a player figure without a shop or a save around it. Most tests
 * take a figure from the helper, which has already run one frame, call a Select or Sprint method
 * and then read the models, their copies of the item and the events raised. The figure has two
 * models with three mesh entries each, so one head means six objects. Changes that depend on a
 * frame, such as removed copies, visibility and the end of a sprint, are read after a further
 * step.
 */
using Scalo.Engine;
using Scalo.Game.Player.Template;
using Scalo.Game.Shell.Cosmetics;

namespace Scalo.Game.Shell.Tests.Cosmetics;

public class SkinManagerTests
{
    private static readonly CustomizationConfig Items = CustomizationConfig.Default;

    /// <summary>
    /// Builds a figure with a balloon and runs its first frame, so the start model is already
    /// chosen. The caller owns the returned bed and must dispose it.
    /// </summary>
    private static (ShellBed bed, SkinManager skin) Figure()
    {
        var bed = new ShellBed();
        var root = bed.Host.CreateObject("Character");
        var parts = PlayerFigure.Build(bed.Host, root.Transform, ragdoll: false);
        PlayerFigure.AddBalloon(bed.Host, parts);
        var skin = parts.Skin;
        bed.Step();
        return (bed, skin);
    }

    /// <summary>
    /// Counts live objects of that name under the models. Inactive ones are included because the
    /// model not being shown carries copies too; destroyed ones are left out.
    /// </summary>
    private static int Copies(SkinManager skin, string name) =>
        skin.models.Sum(m => m.GameObject.GetComponentsInChildren<Scalo.Engine.Transform>(includeInactive: true).Count(t => t.GameObject.Name == name && !t.GameObject.IsDestroyed));

    [Fact]
    public void A_head_goes_on_every_mesh_entry_of_every_model_and_a_change_replaces_all_copies()
    {
        var (bed, skin) = Figure();
        using var _ = bed;
        var heads = new List<int>();
        skin.OnSelectedHead += heads.Add;

        skin.SelectHead((HeadCosmetic)Items.GetItemByID(1)!);
        Assert.All(skin.models, m => Assert.Equal(3, m.currentHead.Count));
        Assert.Equal(6, Copies(skin, "Cap"));
        // Compares in order, so copy number n must hang on the head point of mesh entry n. Six
        // copies on the wrong parents would pass the count above but fail here.
        Assert.All(skin.models, m => Assert.Equal(m.meshes.Select(e => e.headPoint), m.currentHead.Select(c => c.Transform.Parent)));

        skin.SelectHead((HeadCosmetic)Items.GetItemByID(2)!);
        bed.Step();
        Assert.Equal(0, Copies(skin, "Cap"));
        Assert.Equal(6, Copies(skin, "Crown"));

        skin.SelectHead(null);
        bed.Step();
        Assert.Equal(0, Copies(skin, "Crown"));
        Assert.All(skin.models, m => Assert.Empty(m.currentHead));
        // Taking the head off is announced as well: null raises the event with -1, so a listener
        // needs no separate signal.
        Assert.Equal([1, 2, -1], heads);
        Assert.Equal(-1, skin.selectedHeadID);
    }

    [Fact]
    public void Copies_show_only_with_the_mesh_entry_that_carries_them()
    {
        var (bed, skin) = Figure();
        using var _ = bed;
        skin.SelectAccesories((AccessoriesCosmetic)Items.GetItemByID(5)!);
        var unit = skin.models[0];
        // Switches off the renderer's parent and not the renderer's own object, whose own flag
        // stays on. The copy must therefore follow whether the entry is active in the hierarchy.
        unit.meshes[1].meshRenderer!.GameObject.Transform.Parent!.GameObject.SetActive(false);
        bed.Step();
        Assert.True(unit.currentAccesories[0].ActiveSelf);
        Assert.False(unit.currentAccesories[1].ActiveSelf);
        Assert.Same(unit.currentAccesories[0], skin.GetCurrentAccessories());
    }

    [Fact]
    public void A_model_id_from_another_player_outside_the_models_shows_the_start_model_with_a_warning()
    {
        var (bed, skin) = Figure();
        using var _ = bed;
        // Model 1 is chosen first so that the fallback is a visible change. The valid indexes are
        // 0 and 1; 7 tests above the range and -3 below it.
        skin.SelectModel(1);
        skin.SelectModel(7);
        Assert.Equal(skin.startModel, skin.selectedModelID);
        Assert.True(skin.models[skin.startModel].GameObject.ActiveSelf);
        Assert.Contains(bed.Bed.Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("no model 7", StringComparison.Ordinal));
        skin.SelectModel(-3);
        Assert.Equal(skin.startModel, skin.selectedModelID);
    }

    /// <summary>
    /// The first frame shows the start model just where nothing was chosen: the early figure keeps
    /// 1, the plain one gets 0. This figure pair skips the helper, since that would run the frame
    /// too soon.
    /// </summary>
    [Fact]
    public void A_model_chosen_before_the_first_frame_stays_and_otherwise_the_start_model_shows()
    {
        using var bed = new ShellBed();
        var early = PlayerFigure.Build(bed.Host, bed.Host.CreateObject("Early").Transform, ragdoll: false).Skin;
        var plain = PlayerFigure.Build(bed.Host, bed.Host.CreateObject("Plain").Transform, ragdoll: false).Skin;
        early.SelectModel(1);
        bed.Step();
        Assert.Equal(1, early.selectedModelID);
        Assert.Equal(0, plain.selectedModelID);
        Assert.Same(plain.models[0], plain.GetCurrentModel());
        Assert.NotNull(plain.GetHead());
        Assert.NotNull(plain.GetHand());
    }

    /// <summary>
    /// The counters add up both models, so one start or end counts 2. The end asked for at 0.5 s is
    /// held back: 95 steps of 0.02 s make 1.9 s and nothing ends, 101 steps make 2.02 s and both
    /// models end. After that a new start is accepted at once, giving 4.
    /// </summary>
    [Fact]
    public void A_sprint_visual_starts_at_most_once_per_two_seconds_and_lasts_at_least_that_long()
    {
        var (bed, skin) = Figure();
        using var _ = bed;
        int starts = 0, ends = 0;
        foreach (var m in skin.models)
        {
            m.OnSprintStart += () => starts++;
            m.OnSprintEnd += () => ends++;
        }
        skin.SprintStart();
        skin.SprintStart();
        Assert.Equal(2, starts); // once on each model
        bed.Step(25, 0.02);      // 0.5 s
        skin.SprintEnd();
        Assert.Equal(0, ends);
        bed.Step(70, 0.02);      // 1.9 s in all
        Assert.Equal(0, ends);
        bed.Step(6, 0.02);       // past 2 s
        Assert.Equal(2, ends);
        Assert.False(skin.isSprint);
        skin.SprintStart();
        Assert.Equal(4, starts);
    }

    /// <summary>
    /// Two separate switches: SelectBallon picks which of the three skins is on, SetBallonEnable
    /// decides whether the body shows, from the next frame. Turning the ability on and off raises
    /// no skin event, so the list stays at a single 2.
    /// </summary>
    [Fact]
    public void The_balloon_shows_only_its_chosen_skin_and_hides_without_the_balloon_ability()
    {
        var (bed, skin) = Figure();
        using var _ = bed;
        var skins = new List<int>();
        skin.OnSelectedBallon += skins.Add;
        skin.SelectBallon(2);
        Assert.Equal([false, false, true], skin.ballon!.ballonSkins.Select(s => s.ActiveSelf));
        var body = skin.ballon.ballon!.GameObject;
        bed.Step();
        Assert.False(body.ActiveSelf);
        skin.SetBallonEnable(true);
        bed.Step();
        Assert.True(body.ActiveSelf);
        skin.SetBallonEnable(false);
        bed.Step();
        Assert.False(body.ActiveSelf);
        Assert.Equal([2], skins);
        Assert.NotNull(skin.GetBaloonTransform());
    }
}
