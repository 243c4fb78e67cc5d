using System.Collections;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Settings;

namespace Scalo.Game.Shell.Wallet;

/// <summary>One card slot of the card selector: shows a card's picture and texts and picks it. Main thread.</summary>
public sealed class TicketSlot : Component
{
    /// <summary>Longest wait, in seconds of game time, between a slot appearing and its "card" sound.</summary>
    public const float AppearSoundDelay = 0.2f;

    private CardableItem? cardItem;
    private Routine? appearing;
    private Color? blankColor;

    /// <summary>The card's picture.</summary>
    public Image? Image { get; set; }

    /// <summary>The card's name.</summary>
    public Text? CardName { get; set; }

    /// <summary>The card's heading.</summary>
    public Text? Heading { get; set; }

    /// <summary>The card's small heading.</summary>
    public Text? SmallHeading { get; set; }

    /// <summary>The pick animation, when the slot has one.</summary>
    public FeedbackPlayer? ticketSelectAnim { get; set; }

    /// <summary>The selector that owns the slot.</summary>
    public BankDisplay? Display { get; set; }

    /// <inheritdoc />
    /// <remarks>Cards shown together chime a little apart rather than as one sound.</remarks>
    protected override void OnEnable() => appearing = StartRoutine(SoundOnAppear(Host.Random.Range(0f, AppearSoundDelay)));

    /// <inheritdoc />
    protected override void OnDisable()
    {
        StopRoutine(appearing);
        appearing = null;
    }

    private IEnumerator SoundOnAppear(float delay)
    {
        yield return new WaitForSeconds(delay);
        appearing = null;
        CardSound();
    }

    /// <summary>Shows <paramref name="card"/>.</summary>
    public void LoadCard(CardableItem card)
    {
        cardItem = card;
        if (Image is not null)
        {
            // The picture frame's own colour shows only while a card has no picture; a picture shows untinted.
            blankColor ??= Image.Color;
            Image.Sprite = card.GetImage();
            Image.Color = Image.Sprite is null ? blankColor.Value : Color.White;
        }
        if (CardName is not null)
            CardName.Value = card.GetName();
        if (Heading is not null)
            Heading.Value = card.GetHeading();
        if (SmallHeading is not null)
            SmallHeading.Value = card.GetHeadingSmall();
    }

    /// <summary>The shown card, or null.</summary>
    public CardableItem? GetCardItem() => cardItem;

    /// <summary>Picks the card (the card's button): the "card" sound, the pick animation, then the selector's choice.</summary>
    public void SelectTicket()
    {
        CardSound();
        if (ticketSelectAnim is { } anim)
        {
            anim.Stop();
            anim.RestoreInitialValues();
            anim.Play();
        }
        (Display ?? BankDisplay.instance)?.SelectTicket(this);
    }

    /// <summary>Plays the "card" sound.</summary>
    public void CardSound() => SoundManager.PlaySound(SoundItem.card);
}
