using Corvenet.Core;

namespace Corvenet.Examples.BasicProfile;

/// <summary>The profile demo's own requests.</summary>
public static class MessageOpCodes
{
    /// <summary>Buys one store item (0xFA1F).</summary>
    public static readonly ushort BuyDemoItem = nameof(BuyDemoItem).ToUint16Hash();

    /// <summary>Sells one owned item back (0xBE23).</summary>
    public static readonly ushort SellDemoItem = nameof(SellDemoItem).ToUint16Hash();
}
