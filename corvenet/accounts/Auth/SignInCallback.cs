namespace Corvenet.Accounts;

/// <summary>Answer of a sign-in: the account and no error, or no account and the error text.</summary>
public delegate void SignInCallback(AccountInfoPacket? accountInfo, string? error);
