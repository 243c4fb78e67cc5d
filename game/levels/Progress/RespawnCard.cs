using Scalo.Engine.Rendering;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Progress;

/// <summary>The card that skips to the next checkpoint for a rewarded ad. Main thread.</summary>
public sealed class RespawnCard : CardableItem
{
    /// <summary>The card's picture.</summary>
    public Sprite? sprite;

    /// <summary>The card's name ("takead").</summary>
    public string name = string.Empty;

    /// <summary>What using the card does.</summary>
    public Action? action;

    /// <inheritdoc />
    public Sprite? GetImage() => sprite;

    /// <inheritdoc />
    public string GetName() => name;

    /// <inheritdoc />
    public string GetHeading() => ShellTexts.Get("skplvl");

    /// <inheritdoc />
    public string GetHeadingSmall() => string.Empty;

    /// <inheritdoc />
    public bool TryUseCard()
    {
        action?.Invoke();
        return true;
    }
}
