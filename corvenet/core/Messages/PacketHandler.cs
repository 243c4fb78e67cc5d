using System.Runtime.ExceptionServices;

namespace Corvenet.Core;

/// <summary>Binds an op code to its callbacks.</summary>
public class PacketHandler : IPacketHandler
{
    /// <summary>A handler of <paramref name="opCode"/> with one callback.</summary>
    public PacketHandler(ushort opCode, IncommingMessageHandler handler)
    {
        OpCode = opCode;
        Handler += handler;
    }

    /// <summary>The callbacks, called in the order they were added.</summary>
    public event IncommingMessageHandler? Handler;

    /// <inheritdoc />
    public ushort OpCode { get; }

    /// <summary>
    /// Calls every callback in order. With several, one that throws does not stop the others: the rest still
    /// run, later failures are logged, and the first failure is then raised to the dispatcher (which answers it).
    /// </summary>
    public void Handle(IIncomingMessage message)
    {
        var handlers = Handler;
        if (handlers == null)
            return;
        if (!handlers.HasSingleTarget)
        {
            HandleEach(handlers, message);
            return;
        }

        handlers(message);
    }

    private void HandleEach(IncommingMessageHandler handlers, IIncomingMessage message)
    {
        ExceptionDispatchInfo? first = null;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(message);
            }
            catch (Exception e)
            {
                if (first == null)
                    first = ExceptionDispatchInfo.Capture(e);
                else
                    Logs.Error("A handler of op code " + StringExtensions.FromHash(OpCode) + " failed: " + e);
            }
        }

        first?.Throw();
    }
}
