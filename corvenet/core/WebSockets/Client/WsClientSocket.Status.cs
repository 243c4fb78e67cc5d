namespace Corvenet.Core;

public partial class WsClientSocket
{
    /// <summary>
    /// Runs a status transition. To Connected it first starts the held-back flush and the access check; the
    /// status becomes Connected, with the open event, only when the check succeeds on the same connection.
    /// </summary>
    protected virtual void SetStatus(ConnectionStatus status, bool fireEvent)
    {
        switch (status)
        {
            case ConnectionStatus.Connecting:
                if (connectionStatus == ConnectionStatus.Connecting)
                    return;
                connectionStatus = ConnectionStatus.Connecting;
                OnStatusChangedEvent?.Invoke(ConnectionStatus.Connecting);
                break;

            case ConnectionStatus.Connected:
                if (connectionStatus == ConnectionStatus.Connected)
                    return;
                StartSecurityStep(fireEvent);
                break;

            case ConnectionStatus.Disconnected:
                if (connectionStatus == ConnectionStatus.Disconnected)
                    return;
                connectionStatus = ConnectionStatus.Disconnected;
                _peer?.OnConnectionLost();
                OnStatusChangedEvent?.Invoke(ConnectionStatus.Disconnected);
                CloseCode = webSocket?.CloseCode ?? 0;
                if (fireEvent)
                    OnConnectionCloseEvent?.Invoke(this);
                break;
        }
    }

    private void StartSecurityStep(bool fireEvent)
    {
        var generation = connectionGeneration;
        _peer?.SendDelayedMessages();
        SecurityStep(this, (isSuccessful, error) =>
        {
            // An answer for an earlier connection, or one that came after the close, changes nothing.
            if (generation != connectionGeneration || connectionStatus == ConnectionStatus.Disconnected || !isConnected)
                return;
            if (!isSuccessful)
                return;
            if (connectionStatus != ConnectionStatus.Connected)
            {
                connectionStatus = ConnectionStatus.Connected;
                OnStatusChangedEvent?.Invoke(ConnectionStatus.Connected);
            }
            if (fireEvent)
                OnConnectionOpenEvent?.Invoke(this);
        });
    }
}
