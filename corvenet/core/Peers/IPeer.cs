namespace Corvenet.Core;

/// <summary>
/// One connection as seen from either side. Only what messages need to answer on it so far; the peers code
/// completes it.
/// </summary>
public interface IPeer
{
    /// <summary>The peer's numeric id.</summary>
    int Id { get; }

    /// <summary>Sends a message on this connection.</summary>
    void SendMessage(IOutgoingMessage message, DeliveryMethod deliveryMethod);
}
