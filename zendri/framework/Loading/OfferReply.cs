namespace Zendri.Framework.Loading;

/// <summary>What a scene offer did when a transition asked it.</summary>
public enum OfferReply : byte
{
    /// <summary>Nothing to show; the transition asks the next offer.</summary>
    Skipped = 0,
    /// <summary>Shown without an ad; the transition goes on at once.</summary>
    ShownNoAds = 1,
    /// <summary>An ad is on screen; the transition waits until it closes.</summary>
    ShowWithAds = 2,
}
