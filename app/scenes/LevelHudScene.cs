using Scalo.Engine;
using Scalo.Game.Player.Core;

namespace Scalo.App;

/// <summary>
/// The input scene a level loads next to itself: the keyboard-and-mouse HUD that hands the local player its
/// camera rig, drag area and stick.
/// </summary>
public static class LevelHudScene
{
    /// <summary>The scene's name, as level descriptors name it.</summary>
    public const string Name = "HUD";

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context) => context.Host.CreateObject("HUD").AddComponent<DesktopHud>();
}
