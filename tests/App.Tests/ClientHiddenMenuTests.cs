/*
 * Boots the client's scenes and startup hooks inside the test process, steps frames until the main
 * menu has settled, then opens the hidden window and reads its toggles from the live objects. It
 * is one sequence: the window is asked for by the menu scene's name, so that scene has to be up
 * first.
 */
using Scalo.App.Boot;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;
using Zendri.Framework.DebugMenu;
using Zendri.Framework.Fade;
using Zendri.Framework.Scenes;
using Zendri.Media.Audio;

namespace Scalo.App.Tests;

/// <summary>The client's hidden menu in-process: what the executable lists in it, and the music toggle.</summary>
/// <remarks>With the other in-process clients: the client's master connector is one per process.</remarks>
[Collection("display")]
public sealed class ClientHiddenMenuTests
{
    [Fact]
    public void The_menu_title_carries_the_trigger_and_the_window_lists_the_clients_utilities_and_mutes_music_without_storing()
    {
        using var bed = new EngineTestBed(o =>
        {
            AppScenes.Register(o.BuildList);
            AppStartup.RegisterClientFramework(o.StartupHooks);
        });
        bed.Start(SceneNames.Client);
        // Ends early only once the menu is active, loading is over and the fade cover is gone; 300
        // frames is the cap.
        for (int i = 0; i < 300 && (bed.Host.Scenes.ActiveSceneName != SceneNames.MainMenu || SceneLoaderBase.IsLoadingLevel() || ServiceFade.IsCoverShown); i++)
            bed.Step();
        var title = Assert.Single(bed.Host.FindObjectsOfType<HiddenInformation>());
        Assert.Equal("Title", title.GameObject.Name);

        HiddenWindow.ShowWindow(SceneNames.MainMenu);
        HiddenWindow? window = null;
        // Looked up again after each frame, because a window counts only once isBuilt is set.
        for (int i = 0; i < 20 && window is null; i++)
        {
            bed.Step();
            window = bed.Host.FindObjectsOfType<HiddenWindow>().FirstOrDefault(w => w.isBuilt);
        }
        Assert.NotNull(window);
        var toggles = window.GetComponentsInChildren<Toggle>().Select(t => t.GetComponentInChildren<Text>()!.Value).ToList();
        // Compares order as well as content, so adding or moving a toggle changes this list.
        Assert.Equal(["Test Helper", "Debug Zendri", "Enable Music", "Debug Ads", "Banner", "Ad Bot|Top"], toggles);
        Assert.Contains("|Audience:<b>", window.infoText!.Value);

        var music = window.GetComponentsInChildren<Toggle>().Single(t => t.GetComponentInChildren<Text>()!.Value == "Enable Music");
        Assert.True(music.IsOn);
        music.IsOn = false;
        Assert.True(AudioControllerBase.GetGroup(2).IsMuted());
        bed.Step(3);
        // Three frames have passed since the mute, so a write made a little later would show here
        // too.
        Assert.DoesNotContain(bed.Host.Settings.Keys, k => k.StartsWith("zendrigroupmuted", StringComparison.Ordinal));
        music.IsOn = true;
        Assert.False(AudioControllerBase.GetGroup(2).IsMuted());
    }
}
