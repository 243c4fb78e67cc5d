namespace Corvenet.Core;

public partial class ServerBehaviour
{
    /// <summary>
    /// Registers a handler under its op code. The first handler of an op code stays; a later one is refused with
    /// an error line naming the op code in decimal.
    /// </summary>
    public virtual void RegisterMessageHandler(IPacketHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.TryAdd(handler.OpCode, handler))
            logger.Error(string.Format("Handler with opcode {0} is already registered", handler.OpCode));
    }

    /// <summary>Registers a method as the handler of <paramref name="opCode"/>.</summary>
    public virtual void RegisterMessageHandler(ushort opCode, IncommingMessageHandler handler) =>
        RegisterMessageHandler(new PacketHandler(opCode, handler));

    /// <summary>Registers a method as the handler of the op code hashed from <paramref name="opCode"/>.</summary>
    public virtual void RegisterMessageHandler(string opCode, IncommingMessageHandler handler) =>
        RegisterMessageHandler(opCode.ToUint16Hash(), handler);
}
