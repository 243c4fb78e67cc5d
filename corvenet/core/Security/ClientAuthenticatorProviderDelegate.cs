namespace Corvenet.Core;

/// <summary>A replacement access check of a client connection; calls back once.</summary>
public delegate void ClientAuthenticatorProviderDelegate(IClientSocket connection, SuccessCallback callback);
