using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Menu;

/// <summary>What the executable (or a test) hands the menu's builder.</summary>
public sealed class MenuSetup
{
    /// <summary>The levels, one tile each (the shipped levels file when null).</summary>
    public IReadOnlyList<LevelEntry>? Levels { get; init; }

    /// <summary>Makes the room bridge (its network manager and room client) when the host has none; given by the executable.</summary>
    public Action<EngineHost>? EnsureRoomBridge { get; init; }

    /// <summary>Adds the shop's button and screen to the menu (the cosmetics' own builder); null: no shop button.</summary>
    public Action<RectTransform, MenuScene.Parts>? AddShop { get; init; }

    /// <summary>Where discovery looks for the master (the switch's choice, else Local, when null).</summary>
    public SearchServer.ConnectionType? ConnectionType { get; init; }

    /// <summary>Sets discovery up before it starts (tests point the lookup at their stub).</summary>
    public Action<SearchServer>? ConfigureDiscovery { get; init; }
}
