using Corvenet.Core;
using Corvenet.Views;
using Scalo.App.Boot;
using Scalo.App.Demos;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Offline;
using Zendri.Framework.Scenes;

namespace Scalo.App.Tests;

/// <summary>
/// The toolkit's views where the shipped scenes place them, headless: the menu's password, OK and loading boxes
/// and the lasting notice stack over it, with the menu's strips where they were; the views demo's captions and
/// flag in the tables' language.
/// </summary>
[Collection("display")]
public sealed class ShippedViewsTests
{
    [Fact]
    public void The_menu_holds_the_password_ok_and_loading_boxes_under_the_lasting_notices_and_its_strips_keep_their_places()
    {
        using var bed = new EngineTestBed(o =>
        {
            AppScenes.Register(o.BuildList);
            AppStartup.RegisterClientFramework(o.StartupHooks);
        });
        bed.Host.MakeCurrent();
        try
        {
            bed.Start(SceneNames.Client);
            for (int i = 0; i < 600 && (bed.Host.Scenes.ActiveSceneName != SceneNames.MainMenu || SceneLoaderBase.IsLoadingLevel()); i++)
                bed.Step();
            Assert.Equal(SceneNames.MainMenu, bed.Host.Scenes.ActiveSceneName);

            var password = bed.Host.FindObjectOfType<PasswordInputDialogBoxView>(true)!;
            var ok = bed.Host.FindObjectOfType<OkDialogBoxView>(true)!;
            var loading = bed.Host.FindObjectOfType<LoadingInfoView>(true)!;
            var notices = bed.Host.FindObjectOfType<NoticeView>(true)!;
            Assert.Equal(("PasswordDialog", "OkDialog", "LoadingInfo", "NoticeView"), (password.Name, ok.Name, loading.Name, notices.Name));
            Assert.Equal(ContentType.Password, password.passwordInputField!.ContentType);
            // The notices live on their own canvas, kept across scenes, over the menu and the level HUD, and out of
            // reach of hiding every view.
            var canvas = notices.Transform.Parent!.GameObject;
            Assert.Equal(ClientBootstrapScene.NoticesCanvasName, canvas.Name);
            Assert.True(canvas.GetComponent<Canvas>()!.SortingOrder > 10 && notices.IgnoreHideAll);
            Assert.Same(bed.Host.Scenes.PersistentScene, canvas.Scene);

            var ui = UiSystem.For(bed.Host);
            var screen = ui.ScreenSize;
            float scale = screen.Y / 720f;
            // Offline mode hides the loading notice: the notice comes after it.
            OfflineLoader.StartOfflineMenu(true);
            Cvn.Events.Invoke(CvnEventKeys.showLoadingInfo, "Joining");
            bed.Step(20);
            var strip = ui.FindNode("LoadingInfoStrip").ScreenRect;
            Assert.Equal(screen.Y / 2 - 220 * scale, strip.Center.Y, 1);
            Assert.Equal(screen.X / 2, strip.Center.X, 1);
            var offline = ui.FindNode("OfflineMenuStrip").ScreenRect;
            Assert.Equal(screen.Y - 110 * scale, offline.YMax, 1);
        }
        finally
        {
            Cvn.Connection.Close(false);
        }
    }

    [Theory]
    // language switch (null: no tables at all), caption, flag
    [InlineData("en", "Connected", "Localization/Flags/en.png")]
    [InlineData(" DE ", "Verbunden", "Localization/Flags/de.png")]
    [InlineData("xx", "connectionStatusConnected", null)]
    [InlineData(null, "connectionStatusConnected", "Localization/Flags/en.png")]
    public void The_views_demo_speaks_the_tables_language(string? language, string caption, string? flag)
    {
        var shipped = Cvn.Localization;
        Cvn.Localization = language is null ? new CvnLocalization("en", _ => null) : new CvnLocalization(language);
        try
        {
            using var bed = new EngineTestBed(o => AppScenes.Register(o.BuildList));
            bed.Host.MakeCurrent();
            bed.Start(DemoViewsScene.Name);
            bed.Step(2);
            var ui = UiSystem.For(bed.Host);
            Assert.Equal(caption, ui.FindNode("Caption_connectionStatusConnected").Text);
            var image = bed.Host.FindObjectsOfType<Image>(true).Single(i => i.Name == "LanguageFlag");
            Assert.Equal(flag, image.Sprite?.Name);
            Assert.Equal("Language: " + (language?.Trim().ToLowerInvariant() ?? "en"), ui.FindNode("LanguageCode").Text);
        }
        finally
        {
            Cvn.Localization = shipped;
            Cvn.Connection.Close(false);
        }
    }
}
