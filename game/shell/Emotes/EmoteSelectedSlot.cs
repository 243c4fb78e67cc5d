using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Texts;

namespace Scalo.Game.Shell.Emotes;

/// <summary>One selection place (in the window or on the in-game bar): a favourite emote, played by a tap. Main thread.</summary>
public sealed class EmoteSelectedSlot : Component
{
    /// <summary>The picture.</summary>
    public Image? image;
    /// <summary>The name.</summary>
    public Text? text;
    /// <summary>The picture of an empty place.</summary>
    public Sprite? defaultSprite;
    /// <summary>The window.</summary>
    public EmotesWindow? window;

    /// <summary>The emote shown (−1 none).</summary>
    public int selectedID { get; private set; } = -1;

    /// <summary>The place's position.</summary>
    public int index { get; private set; }

    /// <summary>The tile it shows.</summary>
    public EmoteSlot? selectedSlot { get; private set; }

    /// <summary>Shows <paramref name="slot"/>'s emote in place <paramref name="place"/>.</summary>
    public void LoadSlot(EmoteSlot slot, int place)
    {
        var (picture, name, id) = slot.GetEmoteData();
        if (image is not null)
            image.Sprite = picture;
        if (text is not null)
            text.Value = name;
        selectedID = id;
        selectedSlot = slot;
        index = place;
        GameObject.SetActive(true);
    }

    /// <summary>The place's button: plays its emote through the window.</summary>
    public void PlayEmote()
    {
        if (selectedSlot is not null && selectedID != -1)
            window?.PlayEmote(selectedSlot.emoteID);
    }

    /// <summary>The place's clear button: empties the place and clears it in the window's selection.</summary>
    public void DeleteEmote()
    {
        if (selectedID == -1)
            return;
        if (image is not null)
            image.Sprite = defaultSprite;
        if (text is not null)
            text.Value = ShellTexts.Get("none");
        selectedID = -1;
        selectedSlot = null;
        window?.DeleteEmote(index);
    }

    /// <summary>Sets the place's position without showing anything (an empty place).</summary>
    internal void SetIndex(int place) => index = place;
}
