using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Zendri.Framework.Dialogs;

namespace Scalo.App;

/// <summary>
/// The client's first scene after the bootstrap: for now the game's name on a canvas and the quit question on
/// Escape. The client shell fills it later.
/// </summary>
public static class MainMenuScene
{
    /// <summary>The title shown.</summary>
    public const string Title = "Scalo";

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var canvas = UiBuilder.Canvas(context.Host, "MainMenuCanvas");
        UiBuilder.Panel("Background", canvas, Color.FromBytes(34, 52, 86)).RectTransform.Stretch();
        var title = UiBuilder.Label("Title", canvas, Title, 72);
        title.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(600, 110), new Vector2(0.5f, 0.5f));
        title.Color = Color.White;
        title.FontStyle = FontStyle.Bold;
        // Testers tap the title six times in a row for the hidden menu (when it is switched on).
        title.RaycastTarget = true;
        title.GameObject.AddComponent<Zendri.Framework.DebugMenu.HiddenInformation>();
        var hint = UiBuilder.Label("Hint", canvas, "Press Escape to quit", 22);
        hint.RectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(600, 40), new Vector2(0.5f, 0.5f));
        hint.Color = Color.FromBytes(200, 210, 230);
        var menu = new GameObject("MainMenu");
        menu.AddComponent<QuitMenu>();
        menu.AddComponent(new RoleBanner { Role = "Main menu" });
    }
}
