using Scalo.Engine.Rendering;
using Scalo.Game.Shell.Emotes;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>The card of a free emote: taking it owns the emote for good. Main thread.</summary>
public sealed class EmoteTriggerCard : CardableItem
{
    private readonly int emoteID;
    private readonly string emoteName;
    private readonly Sprite? sprite;

    /// <summary>The card of emote <paramref name="emoteID"/>, named by the text key <paramref name="emoteName"/>.</summary>
    public EmoteTriggerCard(int emoteID, string emoteName, Sprite? sprite)
    {
        this.emoteID = emoteID;
        this.emoteName = emoteName;
        this.sprite = sprite;
    }

    /// <inheritdoc />
    public Sprite? GetImage() => sprite;

    /// <inheritdoc />
    public string GetName() => ShellTexts.Get("free");

    /// <inheritdoc />
    public string GetHeading() => ShellTexts.Get(emoteName);

    /// <inheritdoc />
    public string GetHeadingSmall() => ShellTexts.Get("newemt");

    /// <inheritdoc />
    public bool TryUseCard()
    {
        if (BankDisplay.instance is { } selector)
            selector.IsBlockExitTicketShot = false;
        if (!EmotesWindow.HasEmote(emoteID))
            EmotesWindow.AddEmote(new EmotesData.EmoteUnit { id = emoteID, timeLeft = -1 });
        EmotesWindow.ShowWarning();
        return true;
    }
}
