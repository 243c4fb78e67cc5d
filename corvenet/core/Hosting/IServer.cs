namespace Corvenet.Core;

/// <summary>What a server module sees of its host.</summary>
public interface IServer
{
    /// <summary>The module added under exactly <typeparamref name="T"/>, else the first module (in the order added) that is a <typeparamref name="T"/>, else null.</summary>
    T? GetModule<T>() where T : class;

    /// <summary>Registers the handler of an op code; the first handler of an op code stays.</summary>
    void RegisterMessageHandler(ushort opCode, IncommingMessageHandler handler);
}
