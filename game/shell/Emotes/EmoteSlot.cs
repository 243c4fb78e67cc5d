using System.Globalization;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Cosmetics;
using Scalo.Game.Shell.Save;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Emotes;

/// <summary>One emote's tile in the emotes window: picture, name, and either its time left or the lock with the ad badge. Main thread.</summary>
public sealed class EmoteSlot : Component
{
    /// <summary>The time left ("infnt" or whole minutes and "min").</summary>
    public Text? timerText;
    /// <summary>The watch-an-ad badge of a locked emote.</summary>
    public GameObject? adsObject;
    /// <summary>The lock.</summary>
    public GameObject? lockObject;
    /// <summary>The picture.</summary>
    public Image? slotSprite;
    /// <summary>The name.</summary>
    public Text? slotText;

    /// <summary>The emote id (1 to 12).</summary>
    public int emoteID { get; private set; }

    /// <summary>The window.</summary>
    public EmotesWindow? emotesWindow { get; private set; }

    /// <summary>The owned unit, or null.</summary>
    public EmotesData.EmoteUnit? currentData { get; private set; }

    /// <summary>The text key of the name, taken from the design-time name the first time.</summary>
    public string? localizationName { get; private set; }

    /// <summary>Makes this the tile of emote <paramref name="id"/>.</summary>
    public void Initialize(int id, EmotesWindow window)
    {
        emoteID = id;
        emotesWindow = window;
    }

    /// <summary>Shows the localized name.</summary>
    public void UpdateName()
    {
        if (slotText is null)
            return;
        localizationName ??= slotText.Value;
        slotText.Value = ShellTexts.Get(KeyOf(localizationName));
    }

    /// <summary>The text key of a design-time name: trimmed, lower case, without blanks or line breaks ("Happy Jump" → "happyjump").</summary>
    public static string KeyOf(string name) =>
        CosmeticItem.KeyOf(name).Replace("\n", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal);

    /// <summary>Refreshes the name, and the time left or the lock.</summary>
    public void UpdateUI()
    {
        UpdateName();
        currentData = emotesWindow?.GetUnitData(emoteID);
        if (currentData is null)
        {
            timerText?.GameObject.SetActive(false);
            adsObject?.SetActive(true);
            lockObject?.SetActive(true);
            return;
        }
        if (timerText is not null)
        {
            timerText.Value = currentData.timeLeft == -1 ? ShellTexts.Get("infnt") : MinutesLeft(currentData.timeLeft, emotesWindow!.UtcNow()) + " " + ShellTexts.Get("min");
            timerText.GameObject.SetActive(true);
        }
        adsObject?.SetActive(false);
        lockObject?.SetActive(false);
    }

    /// <summary>Whole minutes from <paramref name="now"/> (UTC seconds) to the expiry <paramref name="timeLeft"/> (rounded to a whole second, halves to even).</summary>
    public static string MinutesLeft(double timeLeft, double now) =>
        ((long)((Math.Round(timeLeft, MidpointRounding.ToEven) - Math.Floor(now)) / 60)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The tile's button: an owned emote is selected and played, a locked one offered for an ad.</summary>
    public void PlayEmote()
    {
        if (emotesWindow is null)
            return;
        if (emotesWindow.GetUnitData(emoteID) is not null)
            emotesWindow.SelectEmote(this);
        else
            emotesWindow.GetEmoteByAd(emoteID);
    }

    /// <summary>The picture, the shown name and the id.</summary>
    public (Sprite? Picture, string Name, int Id) GetEmoteData() => (slotSprite?.Sprite, slotText?.Value ?? "", emoteID);
}
