using Scalo.Engine.Net;
using Scalo.Game.Levels.Modes.Glass;
using Scalo.Game.Levels.Modes.HotPotato;
using Scalo.Game.Levels.Modes.RedGreen;
using Scalo.Game.Levels.Modes.Zombie;

namespace Scalo.Game.Levels.Modes;

/// <summary>
/// The party arenas (level files of the build list, like the Course) and the templates their rooms spawn.
/// </summary>
public static class PartyArenas
{
    /// <summary>The arenas' scene names.</summary>
    public static readonly IReadOnlyList<string> Names =
        [GlassBridgeArena.SceneName, HotPotatoArena.SceneName, RedGreenArena.SceneName, ZombieArena.SceneName];

    /// <summary>Whether <paramref name="scene"/> is an arena.</summary>
    public static bool Contains(string scene) => Names.Contains(scene, StringComparer.Ordinal);

    /// <summary>Registers the templates the arenas spawn at run time with <paramref name="manager"/>.</summary>
    public static void AddTemplates(NetworkManager manager) => GlassBridgeArena.AddTemplates(manager);
}
