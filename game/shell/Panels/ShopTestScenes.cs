using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Mathematics;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Player.Look;
using Scalo.Game.Player.Template;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Emotes;
using Scalo.Game.Shell.Rewards;
using Scalo.Game.Shell.Settings;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Shell.Panels;

/// <summary>
/// Scenes for the shop, the emotes, the dialogs and the skin picker, openable with -scene (they keep nothing: no
/// save system runs in them): the shop open on the menu's character with 500 coins; the emotes window with some
/// owned emotes and places; the reward popup and the rate dialog; the free-skin picker.
/// </summary>
public static class ShopTestScenes
{
    /// <summary>Scene names.</summary>
    public const string Shop = "ShopTest", Emotes = "EmotesTest", Dialogs = "DialogsTest", SkinPicker = "SkinPickerTest";

    /// <summary>Adds the scenes to <paramref name="list"/>.</summary>
    public static void Register(SceneBuildList list)
    {
        list.Add(Shop, BuildShop);
        list.Add(Emotes, BuildEmotes);
        list.Add(Dialogs, BuildDialogs);
        list.Add(SkinPicker, BuildSkinPicker);
    }

    /// <summary>A lit stage with a camera and the menu's character on it; the icon renderer beside.</summary>
    public static (CustomizationManager Manager, RectTransform Canvas) Stage(EngineHost host)
    {
        var camera = host.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>().ClearColor = Color.FromBytes(120, 170, 220);
        var light = host.CreateObject("Sun");
        light.AddComponent<Light>();
        light.Transform.Rotation = MathUtil.FromEulerDegrees(50, -30, 0);
        var ground = host.CreateObject("Ground");
        ground.AddComponent<PrimitiveRenderer>().Primitive = PrimitiveType.Plane;
        ground.GetComponent<PrimitiveRenderer>()!.Color = Color.FromBytes(110, 160, 90);
        var character = host.CreateObject("MenuCharacter");
        character.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var look = PlayerFigure.Build(host, character.Transform, ragdoll: false);
        PlayerFigure.AddBalloon(host, look);
        PlayerFigure.FullDetailOnly(look);
        var rig = host.CreateObject("MenuCameraRig").AddComponent<VirtualCamera>();
        rig.CameraDistance = 3.6f;
        rig.VerticalAxis.Value = 8;
        rig.Priority = 20;
        host.CreateObject("IconRenderer").AddComponent<GetPrefabSprite>();
        var canvas = UiBuilder.Canvas(host, "ShopCanvas", new Vector2(1280, 720));
        var drag = UiBuilder.Node("Drag", canvas);
        drag.Stretch();
        var touch = drag.GameObject.AddComponent<TouchDeltaInput>();
        new GameObject("Sounds").AddComponent<SoundManager>();
        var manager = host.CreateObject("Customization").AddComponent(new CustomizationManager
        {
            _characterCamera = rig,
            _startTransform = character.Transform,
            _touchDeltaInput = touch,
        });
        return (manager, canvas);
    }

    /// <summary>The shop, open on the heads tab, with 500 coins and the cap owned.</summary>
    public static void BuildShop(SceneBuildContext context)
    {
        var (manager, canvas) = Stage(context.Host);
        ShopScreen.Build(canvas, manager);
        CoinCounter.Build(canvas);
        BankManager.Coins = 500;
        manager.ItemsData.Add(new Save.ItemSaveData { ItemID = 1, Purchased = true });
        manager.OpenMenu();
    }

    /// <summary>The emotes window open: three emotes owned (one for 42 minutes), two in places.</summary>
    public static void BuildEmotes(SceneBuildContext context)
    {
        var canvas = UiBuilder.Canvas(context.Host, "EmotesCanvas", new Vector2(1280, 720));
        UiBuilder.Panel("Background", canvas, Color.FromBytes(34, 52, 86)).RectTransform.Stretch();
        var emotes = EmotesScreen.Build(canvas);
        double now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        emotes.UtcNow = () => now;
        foreach (var (id, until) in new[] { (1, -1d), (4, now + 42 * 60 + 30), (9, -1d) })
            emotes.currentData.data.Add(new Save.EmotesData.EmoteUnit { id = id, timeLeft = until });
        emotes.selectedIDs.Clear();
        emotes.selectedIDs.AddRange([3, -1, 8]);
        emotes.LoadEmotes();
        emotes.UpdateSelectedSlots();
        emotes.Show();
    }

    /// <summary>The rate dialog counting down, and the reward popup (hidden: open it from a test).</summary>
    public static void BuildDialogs(SceneBuildContext context)
    {
        var canvas = UiBuilder.Canvas(context.Host, "DialogsCanvas", new Vector2(1280, 720));
        UiBuilder.Panel("Background", canvas, Color.FromBytes(34, 52, 86)).RectTransform.Stretch();
        DialogsScreen.BuildReward(canvas);
        DialogsScreen.BuildRate(canvas).TryOpenRating();
    }

    /// <summary>The free-skin picker offering both suits.</summary>
    public static void BuildSkinPicker(SceneBuildContext context)
    {
        var (manager, canvas) = Stage(context.Host);
        var picker = SkinPickerScreen.Build(canvas, 2);
        picker.OpenSkinSelector(manager._customizationConfig._itemsSuits);
    }
}
