using System.Numerics;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Examples.BasicProfile;
using Corvenet.Views;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;

namespace Scalo.App.Demos;

/// <summary>
/// "DemoProfile": the player's profile against a master that keeps the demo's profiles ("-cvnDemoProfiles true").
/// The connector, the sign-in behaviour and the demo's profile loader; the connection and sign-in status; the
/// sign-in view, after which the profile loads (Reload loads it again). Then the profile (avatar, name, the three
/// currencies), the inventory (its own avatar in the header, the currencies, the store with a buy button per offer,
/// the backpack with a sell button per owned item) and Settings, a dialog for the name and the avatar address. The
/// avatars come from the demo web stand-in, trusted by "-cvnDemoTrustedCert". Node names are stable for scripted input.
/// </summary>
public static class DemoProfileScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "DemoProfile";

    private static readonly Color Ink = DemoUi.Ink;
    private static readonly Color Paper = DemoUi.Paper;
    private static readonly Color Shade = new(0, 0, 0, 0.35f);

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var host = context.Host;
        DemoUi.Camera(host, Color.FromBytes(60, 76, 84));
        DemoProfilesBehaviour loader = null!;
        AuthBehaviour auth = null!;
        DemoUi.Services(services =>
        {
            auth = services.AddComponent(new AuthBehaviour { rememberUser = false });
            loader = services.AddComponent(new DemoProfilesBehaviour());
        });

        var canvas = UiBuilder.Canvas(host, "DemoProfileCanvas", new Vector2(1280, 720));
        DemoUi.Intro(canvas, Name, 20, 596, 380);
        var title = DemoUi.Label("DemoTitle", canvas, "Profile", 34, 20, 14, 380, 50, TextAnchor.MiddleLeft);
        title.Color = Color.White;
        title.FontStyle = FontStyle.Bold;
        DemoUi.Status(canvas, 380);

        // Drawn in this order: the settings dialog lies over the panels that open it.
        ProfileSettingsView settings = null!;
        var profile = Profile(canvas, loader, () => settings.Show());
        var inventory = Inventory(canvas, out var headerAvatar);
        settings = Settings(canvas);

        SignInView.Build(canvas);
        LoadingInfoView.Build(canvas);
        OkDialogBoxView.Build(canvas);

        canvas.GameObject.AddComponent(new ProfileFlow { auth = auth, loader = loader, shown = [profile, inventory], headerAvatar = headerAvatar });
    }

    // The profile panel: avatar, name, the Settings and Reload buttons and the three currencies.
    private static ProfileView Profile(RectTransform canvas, DemoProfilesBehaviour loader, Action openSettings)
    {
        var (root, box) = ViewBox(canvas, "ProfileView", 20, 250, 380, 330);
        var avatar = Avatar<ImageLoaderUI>(box, "ProfileAvatar", 14, 14, 120);
        var name = Caption(box, "ProfileDisplayName", "", 146, 14, 222, 64, 24);
        name.lableText!.FontStyle = FontStyle.Bold;
        DemoUi.ButtonAt(box, "ProfileSettingsButton", "Settings", 146, 88, 110, 46, openSettings);
        DemoUi.ButtonAt(box, "ProfileReloadButton", "Reload", 262, 88, 106, 46, loader.LoadProfile);
        var view = root.GameObject.AddComponent(new ProfileView
        {
            id = "ProfileView",
            avatar = avatar,
            displayNameUIProperty = name,
            bronzeUIProperty = Currency(box, "ProfileBronze", "Bronze", 14, 152, 352),
            silverUIProperty = Currency(box, "ProfileSilver", "Silver", 14, 210, 352),
            goldUIProperty = Currency(box, "ProfileGold", "Gold", 14, 268, 352),
        });
        UIViewFadeTweener.AddTo(view);
        view.ApplySettings();
        return view;
    }

    // The inventory: a header with the avatar and the currencies, the store on the left and the backpack on the right.
    private static InventoryView Inventory(RectTransform canvas, out AvatarComponent avatar)
    {
        var (root, box) = ViewBox(canvas, "InventoryView", 420, 20, 840, 680);
        avatar = Avatar<AvatarComponent>(box, "InventoryAvatar", 14, 12, 64);
        Heading(box, "InventoryTitle", "Inventory", 90, 12, 300, 64, 30);
        var bronze = Currency(box, "InventoryBronze", "Bronze", 400, 12, 136, stacked: true);
        var silver = Currency(box, "InventorySilver", "Silver", 544, 12, 136, stacked: true);
        var gold = Currency(box, "InventoryGold", "Gold", 688, 12, 136, stacked: true);

        Heading(box, "StoreTitle", "Store", 14, 92, 400, 36, 24);
        Heading(box, "BackpackTitle", "Backpack", 426, 92, 400, 36, 24);
        var store = Column(box, "StoreItems", 14);
        var backpack = Column(box, "BackpackItems", 426);
        var offers = new StoreOffersDatabase
        {
            offers = StoreOffersDatabase.Default.offers
                .Select(o => new StoreOffer { id = o.id, name = o.name, icon = o.icon, price = o.price, currency = o.currency, iconSprite = DemoProfileArt.Icon(o.icon) })
                .ToArray(),
        };
        var view = root.GameObject.AddComponent(new InventoryView
        {
            id = "InventoryView",
            storeItemsContainer = store,
            backpackItemsContainer = backpack,
            storeItemUITemplate = parent => Entry(parent, DemoUi.Gold),
            backpackItemUITemplate = parent => Entry(parent, Color.FromBytes(170, 210, 160)),
            storeOffers = offers,
            bronzeUIProperty = bronze,
            silverUIProperty = silver,
            goldUIProperty = gold,
        });
        UIViewFadeTweener.AddTo(view);
        view.ApplySettings();
        return view;
    }

    // The settings dialog over a shade: the name and avatar inputs, Save and Close.
    private static ProfileSettingsView Settings(RectTransform canvas)
    {
        var shade = UiBuilder.Panel("ProfileSettingsView", canvas, new Color(0, 0, 0, 0.5f));
        shade.RectTransform.Stretch();
        var boxImage = UiBuilder.Panel("ProfileSettingsViewBox", shade.RectTransform, Paper);
        boxImage.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 330), new Vector2(0.5f, 0.5f));
        var box = boxImage.RectTransform;
        Heading(box, "ProfileSettingsTitle", "Settings", 20, 12, 580, 44, 28);
        Heading(box, "SettingsDisplayNameCaption", "Display name", 20, 66, 580, 28, 18);
        var name = UiBuilder.InputField("SettingsDisplayName", box, "Display name");
        DemoUi.Place(name.GetComponent<RectTransform>()!, 20, 96, 580, 46);
        Heading(box, "SettingsAvatarUrlCaption", "Avatar address (https)", 20, 152, 580, 28, 18);
        var url = UiBuilder.InputField("SettingsAvatarUrl", box, "https://...");
        DemoUi.Place(url.GetComponent<RectTransform>()!, 20, 182, 580, 46);
        var view = shade.GameObject.AddComponent(new ProfileSettingsView { id = "ProfileSettingsView", displayNameInputField = name, avatarUrlInputField = url });
        DemoUi.ButtonAt(box, "SettingsSave", "Save", 20, 258, 180, 52, view.Submit);
        DemoUi.ButtonAt(box, "SettingsClose", "Close", 420, 258, 180, 52, () => view.Hide());
        UIViewFadeTweener.AddTo(view);
        view.ApplySettings();
        return view;
    }

    // A picture frame with its icon (hidden until there is a picture) and a spinner over it.
    private static T Avatar<T>(RectTransform parent, string name, float x, float y, float side) where T : RemoteImageComponent, new()
    {
        var frame = UiBuilder.Panel(name, parent, Color.FromBytes(214, 208, 192));
        DemoUi.Place(frame.RectTransform, x, y, side, side);
        var icon = UiBuilder.Panel(name + "Icon", frame.RectTransform, Color.White);
        icon.RectTransform.Stretch();
        icon.PreserveAspect = true;
        var spinner = UiBuilder.Panel(name + "Spinner", frame.RectTransform, Ink);
        spinner.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(side * 0.5f, side * 0.5f), new Vector2(0.5f, 0.5f));
        spinner.Sprite = DemoProfileArt.Spinner();
        spinner.RaycastTarget = false;
        icon.RaycastTarget = false;
        return frame.GameObject.AddComponent(new T { icon = icon, progressImage = spinner, defaultSprite = DemoProfileArt.DefaultAvatar() });
    }

    // A widget showing a caption alone (the display name).
    private static UIProperty Caption(RectTransform parent, string name, string text, float x, float y, float w, float h, float size)
    {
        var node = UiBuilder.Node(name, parent);
        DemoUi.Place(node, x, y, w, h);
        var label = UiBuilder.Label(name + "Text", node, text, size, TextAnchor.MiddleLeft);
        label.RectTransform.Stretch();
        label.Color = Ink;
        label.BestFit = true;
        label.MaxSize = (int)size;
        var widget = node.GameObject.AddComponent(new UIProperty { lableText = label, lable = text, useValue = false, useIcon = false, useProgress = false });
        widget.ApplySettings();
        widget.Lable = text;
        return widget;
    }

    // A view's screen-wide root (a view stands at the canvas's origin) and its panel placed on it.
    private static (RectTransform Root, RectTransform Box) ViewBox(RectTransform canvas, string name, float x, float y, float w, float h)
    {
        var root = UiBuilder.Node(name, canvas);
        root.Stretch();
        var box = UiBuilder.Panel(name + "Box", root, Paper);
        DemoUi.Place(box.RectTransform, x, y, w, h);
        return (root, box.RectTransform);
    }

    // A currency: its caption on the left and its whole amount on the right, or, stacked, the caption above the amount.
    private static UIProperty Currency(RectTransform parent, string name, string caption, float x, float y, float w, bool stacked = false)
    {
        var back = UiBuilder.Panel(name, parent, Color.FromBytes(232, 225, 206));
        float h = stacked ? 64 : 48;
        DemoUi.Place(back.RectTransform, x, y, w, h);
        var label = stacked
            ? DemoUi.Label(name + "Caption", back.RectTransform, caption, 16, 10, 4, w - 20, 24, TextAnchor.MiddleLeft)
            : DemoUi.Label(name + "Caption", back.RectTransform, caption, 18, 10, 0, w * 0.45f, h, TextAnchor.MiddleLeft);
        label.Color = Ink;
        var value = stacked
            ? DemoUi.Label(name + "Value", back.RectTransform, "0", 22, 10, 28, w - 20, 32, TextAnchor.MiddleRight)
            : DemoUi.Label(name + "Value", back.RectTransform, "0", 22, w * 0.45f, 0, w * 0.55f - 10, h, TextAnchor.MiddleRight);
        value.Color = Ink;
        value.FontStyle = FontStyle.Bold;
        var widget = back.GameObject.AddComponent(new UIProperty
        {
            lableText = label, valueText = value, lable = caption, currentValue = 0, minValue = 0, maxValue = int.MaxValue,
            formatValue = UIPropertyValueFormat.F0, smoothValue = false, useIcon = false, useProgress = false,
        });
        widget.ApplySettings();
        return widget;
    }

    private static void Heading(RectTransform parent, string name, string text, float x, float y, float w, float h, float size)
    {
        var label = DemoUi.Label(name, parent, text, size, x, y, w, h, TextAnchor.MiddleLeft);
        label.Color = Ink;
        label.FontStyle = FontStyle.Bold;
    }

    // A column of entries under a heading.
    private static RectTransform Column(RectTransform parent, string name, float x)
    {
        var back = UiBuilder.Panel(name, parent, Color.FromBytes(232, 225, 206));
        DemoUi.Place(back.RectTransform, x, 132, 400, 534);
        var column = back.GameObject.AddComponent(new VerticalLayoutGroup { Spacing = 8, ChildForceExpandHeight = false, ChildAlignment = TextAnchor.UpperCenter });
        column.Padding = new RectOffset(8, 8, 8, 8);
        return back.RectTransform;
    }

    // One store or backpack entry: icon, caption and its button.
    private static ItemUI Entry(RectTransform parent, Color buttonColor)
    {
        var row = UiBuilder.Panel("Item", parent, Color.White);
        row.GameObject.AddComponent(new LayoutElement { PreferredHeight = 64, MinHeight = 64 });
        var rect = row.RectTransform;
        var icon = UiBuilder.Panel("ItemIcon", rect, Color.White);
        DemoUi.Place(icon.RectTransform, 8, 8, 48, 48);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var caption = DemoUi.Label("ItemName", rect, "", 22, 68, 0, 172, 64, TextAnchor.MiddleLeft);
        caption.Color = Ink;
        var button = DemoUi.ButtonAt(rect, "ItemButton", "", 244, 10, 132, 44, () => { });
        button.GetComponent<Image>()!.Color = buttonColor;
        var entry = row.GameObject.AddComponent(new ItemUI { lableText = caption, iconImage = icon, button = button, useValue = false, useProgress = false, useColors = false });
        entry.ApplySettings();
        return entry;
    }

    // The scene's bindings: a sign-in loads the profile; a load shows the profile and the inventory; the inventory's
    // avatar follows the profile's address.
    private sealed class ProfileFlow : Component
    {
        public AuthBehaviour? auth;
        public ProfileLoaderBehaviour? loader;
        public UIView[] shown = [];
        public AvatarComponent? headerAvatar;
        private ObservableProfile? followed;

        protected override void Start()
        {
            auth?.OnSignedInEvent.AddListener(Load);
            loader?.OnProfileLoadedEvent.AddListener(OnLoaded);
        }

        protected override void OnDestroy()
        {
            auth?.OnSignedInEvent.RemoveListener(Load);
            loader?.OnProfileLoadedEvent.RemoveListener(OnLoaded);
            Unfollow();
        }

        private void Load() => loader?.LoadProfile();

        private void OnLoaded()
        {
            foreach (var view in shown)
                view.Show();
            Unfollow();
            if (loader?.Profile is not { } profile)
                return;
            followed = profile;
            profile.OnPropertyUpdatedEvent += OnChanged;
            headerAvatar?.SetAvatarUrl(profile.Get<ObservableString>(ProfilePropertyOpCodes.avatarUrl)?.Value);
        }

        private void OnChanged(ushort key, IObservableProperty property)
        {
            if (key == ProfilePropertyOpCodes.avatarUrl)
                headerAvatar?.SetAvatarUrl(property.Serialize());
        }

        private void Unfollow()
        {
            if (followed is not null)
                followed.OnPropertyUpdatedEvent -= OnChanged;
            followed = null;
        }
    }
}
