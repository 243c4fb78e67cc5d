using Scalo.Engine.Rendering;

namespace Corvenet.Examples.BasicProfile;

/// <summary>One item of the demo store.</summary>
public sealed class StoreOffer
{
    /// <summary>The offer's id, sent in requests and used as the owned items' key.</summary>
    public string id = string.Empty;

    /// <summary>The item's name as shown.</summary>
    public string name = string.Empty;

    /// <summary>The icon's name in the offers file; the client turns it into <see cref="iconSprite"/>.</summary>
    public string icon = string.Empty;

    /// <summary>The icon shown in the store and the backpack (client side).</summary>
    public Sprite? iconSprite;

    /// <summary>The buying price.</summary>
    public int price;

    /// <summary>The currency's property name ("bronze", "silver" or "gold").</summary>
    public string currency = string.Empty;

    /// <summary>What a sale pays: 70 percent of the price, cut toward zero.</summary>
    public int SellPrice => (int)(price * 7L / 10);
}
