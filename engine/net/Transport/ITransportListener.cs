namespace Scalo.Engine.Net;

/// <summary>Receives a transport's events while it is polled, on the main thread.</summary>
public interface ITransportListener
{
    /// <summary>A connection opened (on a client the id is always 0).</summary>
    void OnTransportConnected(int connectionId);

    /// <summary>A packet arrived; the bytes are valid only during the call.</summary>
    void OnTransportData(int connectionId, NetChannel channel, byte[] buffer, int offset, int count);

    /// <summary>A connection closed or could not be opened; raised once per connection.</summary>
    void OnTransportDisconnected(int connectionId, string reason);
}
