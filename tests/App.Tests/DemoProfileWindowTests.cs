using System.Text.RegularExpressions;
using Corvenet.Core;
using Corvenet.Examples.BasicProfile;
using Corvenet.Views;
using Scalo.App.Demos;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Scalo.TestSupport;

namespace Scalo.App.Tests;

/// <summary>The demos' web stand-in and a master keeping the profile demo's profiles, its avatars on the stand-in, shared by a class.</summary>
public sealed class ProfileDemoStack : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    public ProfileDemoStack()
    {
        Web = new DemoWebServiceProcess();
        try
        {
            Port = LoopbackPort.Free();
            Master = ScaloProcess.Start(Folder.Path,
            [
                "-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", Port.ToString(), "-dataPath", Folder.File("master"),
                "-cvnWebPort", "0", "-cvnDemoProfiles", "true", "-cvnDemoWebUrl", Web.BaseUrl,
            ]);
            Master.WaitListeningAsync(Port, Wait).GetAwaiter().GetResult();
        }
        catch
        {
            Master?.Dispose();
            Web.Dispose();
            throw;
        }
    }

    public TempFolder Folder { get; } = new("scalo-demo-profile");
    public DemoWebServiceProcess Web { get; }
    public int Port { get; }
    public ScaloProcess Master { get; } = null!;

    public void Dispose()
    {
        Master.Dispose();
        Web.Dispose();
        Folder.Dispose();
    }
}

/// <summary>
/// The shipped "DemoProfile" scene against the executable's master with the profile demo and the real web stand-in:
/// a guest's profile with its random name, its avatar and the currencies the master credits; the store's buy and
/// sell with the master's prices and refusals; the settings' rename, the refused name and address and a JPEG
/// avatar; each screen's layout; and the status's name when an update meets a closed connection.
/// </summary>
[Collection("display")]
public sealed partial class DemoProfileWindowTests(ProfileDemoStack stack) : IClassFixture<ProfileDemoStack>
{
    // The stand-in's two avatars: a figure on blue (PNG) and on brown (JPEG); a point left of the figure shows the ground.
    private static readonly (int R, int G, int B) PngGround = (58, 110, 158), JpegGround = (160, 82, 45);

    [GeneratedRegex(@"^\p{Lu}[^\p{Lu}\s]+ \p{Lu}[^\p{Lu}\s]+$")]
    private static partial Regex TwoCapitalisedWords();

    private DemoWindow Client() => new("profile", DemoProfileScene.Name, "wait SignInGuestButton",
        "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", stack.Port.ToString(), "-deviceId", "profile" + Guid.NewGuid().ToString("N"),
        "-cvnDemoWebUrl", stack.Web.BaseUrl, "-cvnDemoTrustedCert", stack.Web.CertificatePath);

    private static int Amount(TreeDump tree, string widget) => int.Parse(tree.Text(widget + "Value"));

    // How many credits a profile has had since it was made: each gives 1 gold, 5 silver and 10 bronze together.
    private static int Credits(TreeDump tree, int goldSpent)
    {
        int bronze = Amount(tree, "ProfileBronze") - 100, silver = Amount(tree, "ProfileSilver") - 50, gold = Amount(tree, "ProfileGold") - 50 + goldSpent;
        Assert.True(bronze == 10 * gold && silver == 5 * gold, $"bronze {bronze}, silver {silver} and gold {gold} above the start are not 10:5:1\n{tree.Raw}");
        Assert.Equal((Amount(tree, "ProfileGold"), Amount(tree, "ProfileBronze")), (Amount(tree, "InventoryGold"), Amount(tree, "InventoryBronze")));
        return gold;
    }

    // The colour of the avatar's ground in a screenshot: a point a fifth in from its left edge, halfway down.
    private static (int R, int G, int B) AvatarGround(string shot, TreeDump tree)
    {
        Assert.True(Scalo.TestSupport.Wait.Until(() => File.Exists(shot) && new FileInfo(shot).Length > 0), "no screenshot " + shot);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        var r = tree.Find("ProfileAvatarIcon")!.ScreenRect;
        int x = (int)(r.X + r.Width * 0.2f), y = image.Height - (int)(r.Y + r.Height * 0.5f);
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 60;

    private static string[] Settings(string name, string avatar) =>
    [
        "click ProfileSettingsButton", "wait SettingsSave", "sleep 0.3",
        "click SettingsDisplayName", "type " + new string('\b', 60) + name,
        "click SettingsAvatarUrl", "type " + new string('\b', 90) + avatar, "click SettingsSave",
    ];

    [Fact]
    public void The_screens_fit_and_an_update_over_a_closed_connection_shows_the_status_name()
    {
        using var log = new LogCapture("DemoProfilesBehaviour");
        using var bed = new EngineTestBed(o => AppScenes.Register(o.BuildList));
        bed.Host.MakeCurrent();
        var ui = UiSystem.For(bed.Host);
        bool Drawn(string node) => ui.QueryTree().Any(n => (n.Name == node || n.Path.EndsWith("/" + node, StringComparison.Ordinal)) && n.EffectiveAlpha > 0.99f);
        void StepUntil(Func<bool> condition, string what)
        {
            // The master answers in real time: frames go on until it has, a minute at most.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!condition() && DateTime.UtcNow < until)
            {
                bed.Step();
                Thread.Sleep(1);
            }
            Assert.True(condition(), what + "\n" + ui.DescribeTree());
        }
        void Click(string node)
        {
            ui.ClickNode(node);
            bed.Step(3);
        }
        void Check(string screen)
        {
            bed.Step(15); // the views' fades are over
            Assert.True(LayoutCheck.Problems(bed.Host) is [], screen + ":\n" + string.Join("\n", LayoutCheck.Problems(bed.Host)));
        }
        try
        {
            bed.Start(DemoProfileScene.Name);
            ClientToMasterConnector.Instance!.serverPort = stack.Port;
            StepUntil(() => Drawn("SignInGuestButton"), "no sign-in view");
            Check("sign-in");
            Click("SignInGuestButton");
            StepUntil(() => Drawn("StoreItem_sword") && ui.FindNode("ProfileDisplayNameText").Text is { Length: > 0 }, "no profile");
            Click("StoreItem_potion/ItemButton");
            StepUntil(() => Drawn("BackpackItem_potion"), "nothing bought");
            Check("profile and store");
            Click("ProfileSettingsButton");
            StepUntil(() => Drawn("SettingsSave"), "no settings");
            Check("settings");

            // The connection goes while the dialog is open: the answer has no text, its status's name shows.
            Cvn.Connection.Close();
            Click("SettingsSave");
            StepUntil(() => Drawn("OkDialogText"), "no dialog");
            Assert.Equal(nameof(ResponseStatus.NotConnected), ui.FindNode("OkDialogText").Text);
            Assert.False(bed.Host.FindObjectOfType<ProfileSettingsView>()!.IsVisible);
            Assert.Contains(nameof(ResponseStatus.NotConnected), log.At(LogLevel.Error));
        }
        finally
        {
            Cvn.Connection.Close();
            Cvn.Client.Auth.AccountInfo = null;
            Cvn.Client.Profiles.Current = null;
        }
    }

    [WindowFact]
    public void A_guest_sees_the_profile_climb_buys_and_sells_in_the_store_and_changes_name_and_avatar()
    {
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        using var client = Client();
        client.RunTree("sleep 0.3", DemoWindow.Shot("demo-profile-sign-in.png"));

        // The guest's profile: a two-word name, the avatar instead of the spinner, the currencies from 50/50/100 up.
        string pngShot = WindowShots.PathOf("demo-profile.png");
        var loaded = new TreeDump(client.RunTree("click SignInGuestButton", "wait ProfileAvatarIcon", "wait InventoryAvatarIcon", "sleep 0.5", "shot " + pngShot));
        string name = loaded.Text("ProfileDisplayNameText");
        Assert.Matches(TwoCapitalisedWords(), name);
        Assert.False(loaded.Has("ProfileAvatarSpinner") || loaded.Has("InventoryAvatarSpinner"), "a spinner still turns:\n" + loaded.Raw);
        Assert.True(Near(AvatarGround(pngShot, loaded), PngGround), "not the default avatar: " + AvatarGround(pngShot, loaded));
        int before = Credits(loaded, 0);
        var later = new TreeDump(client.RunTree("sleep 2.5"));
        Assert.True(Credits(later, 0) > before, "no credit in 2.5 s:\n" + later.Raw);
        Assert.Equal(("30 gold", "100 gold"), (later.Text("StoreItem_potion/ItemButton/Label"), later.Text("StoreItem_sword/ItemButton/Label")));

        // The Potion takes 30 of the gold and shows in the backpack with its price back.
        var bought = new TreeDump(client.RunTree("click StoreItem_potion/ItemButton", "waittext BackpackItem_potion/ItemName Potion [1]", "sleep 0.3",
            DemoWindow.Shot("demo-profile-store.png")));
        Assert.Equal("21 gold", bought.Text("BackpackItem_potion/ItemButton/Label"));
        Credits(bought, 30);

        // The Sword costs more than is left: the master's reason in the dialog, nothing bought.
        var refused = new TreeDump(client.RunTree("click StoreItem_sword/ItemButton", "wait OkDialogText"));
        Assert.Equal("An error occurred: You don't have enough gold", refused.Text("OkDialogText"));
        Assert.False(refused.Has("BackpackItem_sword"), refused.Raw);

        // Selling pays 21 and the entry goes.
        var sold = new TreeDump(client.RunTree("click OkDialogButton", "sleep 0.3", "click BackpackItem_potion/ItemButton", "sleep 1"));
        for (int i = 0; i < 20 && sold.Has("BackpackItem_potion"); i++)
            sold = new TreeDump(client.RunTree("sleep 0.5"));
        Assert.False(sold.Has("BackpackItem_potion"), "the sold entry stayed:\n" + sold.Raw);
        Credits(sold, 30 - 21);

        // A new name shows; 33 characters and an http address are refused by the master, the name kept.
        string avatar = stack.Web.BaseUrl + ProfilesModule.DefaultAvatarPath;
        client.RunTree([.. Settings("Tess Tester", avatar), "waittext ProfileDisplayNameText Tess Tester"]);
        var tooLong = new TreeDump(client.RunTree([.. Settings(new string('n', 33), avatar), "wait OkDialogText"]));
        Assert.Equal("A display name has at most 32 characters", tooLong.Text("OkDialogText"));
        var plain = new TreeDump(client.RunTree(["click OkDialogButton", "sleep 0.3", .. Settings("Tess Tester", avatar.Replace("https:", "http:")), "wait OkDialogText"]));
        Assert.Equal("An avatar must be an absolute https address", plain.Text("OkDialogText"));
        var kept = new TreeDump(client.RunTree("click OkDialogButton", "sleep 0.5", "click ProfileSettingsButton", "wait SettingsSave", "sleep 0.3",
            DemoWindow.Shot("demo-profile-settings.png"), "click SettingsClose", "sleep 0.3"));
        Assert.Equal("Tess Tester", kept.Text("ProfileDisplayNameText"));

        // The JPEG avatar draws in place of the PNG, once its download is in.
        string jpegShot = WindowShots.PathOf("demo-profile-jpeg.png");
        client.RunTree(Settings("Tess Tester", stack.Web.BaseUrl + "/avatars/knight.jpg"));
        TreeDump jpeg;
        int tries = 0;
        do
        {
            File.Delete(jpegShot);
            jpeg = new TreeDump(client.RunTree("sleep 0.5", "shot " + jpegShot));
        }
        while ((jpeg.Has("ProfileAvatarSpinner") || !Near(AvatarGround(jpegShot, jpeg), JpegGround)) && ++tries < 20);
        Assert.False(jpeg.Has("ProfileAvatarSpinner"), jpeg.Raw);
        Assert.True(Near(AvatarGround(jpegShot, jpeg), JpegGround), "not the JPEG avatar: " + AvatarGround(jpegShot, jpeg));
        client.Quit();
        Assert.DoesNotContain("Exception", stack.Master.Output);
    }
}
