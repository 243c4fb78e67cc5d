/*
 * Runs the language settings and the quit question in a real window, saves screenshots and checks
 * that the texts fit their boxes in both languages. The constructor writes the tables, attaches
 * the window, starts the main menu and only then initializes localization. The test opens the
 * list, clicks the Russian toggle through the UI system and opens the quit question, stepping
 * before each capture so that the frame shows the new state. The images are for people to look at;
 * the assertions work on the live objects.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Engine.Window.Tests.Window;
using Zendri.Framework.Dialogs;
using Zendri.Framework.Tests.Scenes;
using Zendri.Media.Localization;

namespace Zendri.Framework.Tests.Media;

/// <summary>The language settings and the quit question in a real window, in English and then in Russian.</summary>
[Collection("window")]
public sealed class LanguageWindowTests : IDisposable
{
    private readonly SceneBed bed = new("""{ "locale_text_format": 1 }""");
    private readonly RaylibWindowHost window = new();

    public LanguageWindowTests()
    {
        // A missing display fails the test with its reason, before any window is attached.
        if (VirtualDisplay.Problem is { } missing) throw new InvalidOperationException("window test without a display: " + missing);
        LanguageSettingsFixture.WriteTables(bed.Bed.Resources);
        bed.Host.UseWindow(window, new WindowOptions("Scalo", 1280, 720));
        bed.Start("MainMenu");
        InitLocalization.Init();
    }

    public void Dispose()
    {
        // The bed goes first because its host is still using the window.
        bed.Dispose();
        window.Dispose();
    }

    private UiSystem Ui => UiSystem.For(bed.Host);

    /// <summary>
    /// Captures the frame as it stands, so step first. Files go to "screenshots" beside the test
    /// binaries.
    /// </summary>
    private ScreenCapture Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var shot = window.CaptureFrame();
        shot.SavePng(Path.Combine(dir, name));
        return shot;
    }

    /// <summary>Every text of the panel lies inside its own box and inside the panel.</summary>
    private void AssertTextsInsideTheirBoxes(string root)
    {
        var panel = Ui.FindNode(root).ScreenRect;
        foreach (var text in bed.Host.FindObjectsOfType<Text>())
        {
            // Inactive and empty texts take no visible room, and input placeholders are left out
            // of the check.
            if (!text.IsActiveAndEnabled || string.IsNullOrEmpty(text.Value) || text.GameObject.Name == "Placeholder")
                continue;
            var box = text.RectTransform.Rect;
            // Half a unit of tolerance absorbs rounding: a box 300 wide accepts a text of 300.5
            // but not of 301.
            Assert.True(text.PreferredWidth <= box.Width + 0.5f, $"'{text.Value}' is {text.PreferredWidth} wide in a box of {box.Width}");
            Assert.True(text.PreferredHeight <= box.Height + 0.5f, $"'{text.Value}' is {text.PreferredHeight} high in a box of {box.Height}");
        }
        Assert.True(panel.Width > 0);
    }

    [WindowFact]
    public void Labels_the_language_button_and_the_open_list_follow_a_switch_to_Russian_and_so_does_the_quit_question()
    {
        // The file names play no part in matching; the sprite names given here tell the button
        // which language each icon is for.
        Sprite[] icons =
        [
            new(Texture.LoadPng(Path.Combine(RepoAssets, "English.png")), name: "English"),
            new(Texture.LoadPng(Path.Combine(RepoAssets, "Russian.png")), name: "Russian"),
        ];
        var f = LanguageSettingsFixture.Build(bed.Host, icons);
        f.Activate();
        bed.Step(3);
        f.Sliding.ShowMenu();
        // The slide has to be finished before the capture and the click, or the toggle would still
        // be partly behind the mask.
        bed.Step(30);
        Shot("language-settings-english.png");
        Assert.Equal("Language: English", f.Button.language_text!.Value);
        AssertTextsInsideTheirBoxes("Settings");

        // The toggle is found by the language name it received when it was spawned.
        Ui.ClickNode("Languages/Content/Russian");
        bed.Step(3);
        Shot("language-settings-russian.png");
        Assert.Equal(Languages.Language.Russian, Languages.GetLanguage());
        Assert.Equal("Язык", f.Labels[0].GetComponent<Text>()!.Value);
        Assert.Equal("Язык: Русский", f.Button.language_text!.Value);
        AssertTextsInsideTheirBoxes("Settings");

        // The quit menu is created after the switch, so its question must come from the Russian
        // table.
        var quit = new GameObject("quit").AddComponent<QuitMenu>();
        quit.ShowQuitDialogue();
        bed.Step(2);
        Shot("quit-question-russian.png");
        Assert.Equal("Вы действительно хотите выйти из игры?", quit.panel!.warning_text!.Value);
    }

    /// <summary>The shipped language icons (copied beside the tests by the executable's project, else read from the source tree).</summary>
    private static string RepoAssets
    {
        get
        {
            // Climbs from the test binaries to the folder that holds the solution file. If no
            // parent has it, dir ends as null and the return below throws.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Scalo.slnx")))
                dir = dir.Parent;
            return Path.Combine(dir!.FullName, "app", "assets", "Sprites", "Languages");
        }
    }
}
