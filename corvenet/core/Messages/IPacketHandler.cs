namespace Corvenet.Core;

/// <summary>The handler bound to one op code.</summary>
public interface IPacketHandler
{
    /// <summary>The op code handled.</summary>
    ushort OpCode { get; }

    /// <summary>Handles one message of that op code.</summary>
    void Handle(IIncomingMessage message);
}
