using Scalo.Engine.Rendering;

namespace Scalo.Game.Shell.Wallet;

/// <summary>A card the card selector offers: its picture and texts, and its use. Called on the main thread.</summary>
public interface CardableItem
{
    /// <summary>The card's picture (null: a plain card).</summary>
    Sprite? GetImage();

    /// <summary>The card's name.</summary>
    string GetName();

    /// <summary>The card's heading.</summary>
    string GetHeading();

    /// <summary>The card's small heading.</summary>
    string GetHeadingSmall();

    /// <summary>Does the card's work; false when it could not (the selector then stays open).</summary>
    bool TryUseCard();
}
