using Corvenet.Core;

namespace Corvenet.Views.Demos.Custom;

/// <summary>The custom client and server demo's own op codes, each the name code of its own name.</summary>
public static class MessageCodes
{
    /// <summary>A plain message that gets no answer (0x9F9C).</summary>
    public static readonly ushort Message = nameof(Message).ToUint16Hash();

    /// <summary>A request that the server answers (0xC9B1).</summary>
    public static readonly ushort MessageWithResponse = nameof(MessageWithResponse).ToUint16Hash();
}
