using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Game.Shell.Emotes;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>
/// The pictures of the level's cards and reward window when the level gives none: a coloured disc with a white
/// mark, drawn once per component that needs one.
/// </summary>
public static class CardPictures
{
    /// <summary>The cannon's ride: a launch arrow on steel blue.</summary>
    public static Sprite Cannon() => EmoteList.Picture("cannon", Color.FromBytes(52, 73, 94), "up");

    /// <summary>Skipping to the next checkpoint: an arrow on green.</summary>
    public static Sprite Skip() => EmoteList.Picture("skip", Color.FromBytes(39, 174, 96), "up");

    /// <summary>A chest's coins: a ring on gold.</summary>
    public static Sprite Coins() => EmoteList.Picture("coins", Color.FromBytes(242, 193, 78), "ring");

    /// <summary>A free item still being collected: a ring on pink.</summary>
    public static Sprite Gift() => EmoteList.Picture("gift", Color.FromBytes(232, 67, 147), "ring");
}
