using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Levels.Building;
using Scalo.Game.Shell.Emotes;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>A free emote: the local player who does not own it yet is offered it on a card. Trigger events on the main thread.</summary>
[LevelKind]
public sealed class EmoteTrigger : Component, ITriggerListener
{
    /// <summary>The card's picture (the emote's own when unset).</summary>
    public Sprite? sprite;

    /// <summary>The emote given.</summary>
    public int emoteID;

    /// <summary>The text key of the emote's name.</summary>
    public string emoteName = string.Empty;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (TriggerLookup.LocalByParent(other) is null || EmotesWindow.HasEmote(emoteID) || BankDisplay.instance is not { } selector)
            return;
        selector.IsBlockExitTicketShot = true;
        selector.OpenTicketsShop([new EmoteTriggerCard(emoteID, emoteName, sprite ?? PictureOf(emoteID))]);
    }

    private static Sprite? PictureOf(int id)
    {
        foreach (var e in EmoteList.All)
            if (e.Id == id)
                return e.Picture;
        return null;
    }
}
