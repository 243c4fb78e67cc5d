namespace Corvenet.Accounts;

/// <summary>
/// An accounts store refused a new account because its user name or e-mail address is held by a stored account.
/// Every back end words it the same way, and the sign-up tells the player the text, which names only what the
/// player sent.
/// </summary>
public sealed class AccountTakenException : InvalidOperationException
{
    private AccountTakenException(string message) : base(message) { }

    /// <summary>The user name is held by a stored account.</summary>
    public static AccountTakenException Username(string username) => new("User with username \"" + username + "\" already exists");

    /// <summary>The e-mail address is held by a stored account.</summary>
    public static AccountTakenException Email(string email) => new("User with email \"" + email + "\" already exists");
}
