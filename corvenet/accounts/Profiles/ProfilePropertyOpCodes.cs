using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// Well-known profile property keys, each the 16-bit hash of its own name; first use of the table records the
/// names, so profile JSON and log lines show them.
/// </summary>
public static class ProfilePropertyOpCodes
{
    /// <summary>0xBCA2.</summary>
    public static readonly ushort displayName = nameof(displayName).ToUint16Hash();

    /// <summary>0xDC7D.</summary>
    public static readonly ushort avatarUrl = nameof(avatarUrl).ToUint16Hash();

    /// <summary>0x0D59.</summary>
    public static readonly ushort bronze = nameof(bronze).ToUint16Hash();

    /// <summary>0xC5F0.</summary>
    public static readonly ushort silver = nameof(silver).ToUint16Hash();

    /// <summary>0xE08F.</summary>
    public static readonly ushort gold = nameof(gold).ToUint16Hash();

    /// <summary>0x6BDF.</summary>
    public static readonly ushort spice = nameof(spice).ToUint16Hash();

    /// <summary>0x1DDC.</summary>
    public static readonly ushort wood = nameof(wood).ToUint16Hash();

    /// <summary>0xCC75.</summary>
    public static readonly ushort items = nameof(items).ToUint16Hash();

    /// <summary>0x0E4F.</summary>
    public static readonly ushort achievements = nameof(achievements).ToUint16Hash();
}
