namespace Corvenet.Core;

/// <summary>Factories of sockets, loggers and messages; reached as <c>Cvn.Create</c>.</summary>
public sealed class CvnCreate
{
    /// <summary>A new server socket from <c>Cvn.Settings.ServerSocketFactory</c>.</summary>
    public IServerSocket ServerSocket() => Cvn.Settings.ServerSocketFactory();

    /// <summary>A new client socket from <c>Cvn.Settings.ClientSocketFactory</c>.</summary>
    public IClientSocket ClientSocket() => Cvn.Settings.ClientSocketFactory();

    /// <summary>The registry's logger of that name, made when missing.</summary>
    public Logger Logger(string name) => LogManager.GetLogger(name);

    /// <summary>The registry's logger of that name, with its level then set to <paramref name="level"/>.</summary>
    public Logger Logger(string name, LogLevel level)
    {
        var logger = LogManager.GetLogger(name);
        logger.LogLevel = level;
        return logger;
    }

    /// <summary>An outgoing message with that op code and payload.</summary>
    public IOutgoingMessage Message(ushort opCode, byte[] data) => MessageHelper.Create(opCode, data);

    /// <summary>An outgoing message whose payload is the packet's bytes.</summary>
    public IOutgoingMessage Message(ushort opCode, ISerializablePacket packet) => MessageHelper.Create(opCode, packet);
}
