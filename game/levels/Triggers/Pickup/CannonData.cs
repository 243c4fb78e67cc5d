using System.Globalization;
using Scalo.Engine.Rendering;
using Scalo.Game.Shell.Texts;
using Scalo.Game.Shell.Wallet;

namespace Scalo.Game.Levels.Triggers.Pickup;

/// <summary>The card of a cannon: the ads still to watch, then the ride. Main thread.</summary>
public sealed class CannonData : CardableItem
{
    private readonly CannonTrigger cannon;

    /// <summary>The card of <paramref name="cannon"/>.</summary>
    public CannonData(CannonTrigger cannon) => this.cannon = cannon ?? throw new ArgumentNullException(nameof(cannon));

    private bool Paid => CannonTrigger.adCount >= cannon.adPrice;

    /// <inheritdoc />
    public Sprite? GetImage() => cannon.CannonSprite;

    /// <inheritdoc />
    public string GetName() => ShellTexts.Get(Paid ? "tkit" : "gtit");

    /// <inheritdoc />
    public string GetHeading() => ShellTexts.Get("skplvl");

    /// <inheritdoc />
    public string GetHeadingSmall() => Paid
        ? string.Empty
        : "AD: " + CannonTrigger.adCount.ToString(CultureInfo.InvariantCulture) + "/" + cannon.adPrice.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public bool TryUseCard() => cannon.TryRide();
}
