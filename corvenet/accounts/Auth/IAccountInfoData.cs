namespace Corvenet.Accounts;

/// <summary>
/// One account record as the auth modules see it. Every time is UTC. A record handed out by a store is an
/// independent object: change it, then write it back with <see cref="IAccountsDatabaseAccessor.UpdateAccountAsync"/>.
/// </summary>
public interface IAccountInfoData
{
    /// <summary>Unique id, assigned when the record is created; the key of the logged-in users map.</summary>
    string Id { get; }

    /// <summary>Sign-in name; for guests generated or the nickname sent; the address for e-mail accounts.</summary>
    string Username { get; set; }

    /// <summary>The salted hash text of the password, empty for accounts that never had one. Never the password itself.</summary>
    string Password { get; set; }

    /// <summary>E-mail address (lower case when set by sign-up); empty for guests.</summary>
    string Email { get; set; }

    /// <summary>Current session token, empty until the first sign-in with user name and password.</summary>
    string Token { get; set; }

    /// <summary>Time of the last sign-in as kept by the store.</summary>
    DateTime LastLogin { get; }

    /// <summary>Time the record was created.</summary>
    DateTime Created { get; }

    /// <summary>Time of the last change as kept by the store.</summary>
    DateTime Updated { get; set; }

    /// <summary>Administrator flag, set in the store only.</summary>
    bool IsAdmin { get; }

    /// <summary>True for guest accounts (and for a new record); cleared by sign-up and e-mail sign-in.</summary>
    bool IsGuest { get; set; }

    /// <summary>Whether the e-mail address is confirmed.</summary>
    bool IsEmailConfirmed { get; set; }

    /// <summary>Ban flag, set in the store only.</summary>
    bool IsBanned { get; }

    /// <summary>Identifier of the device that made the account; the store can look records up by it.</summary>
    string DeviceId { set; }

    /// <summary>Name of that device.</summary>
    string DeviceName { set; }

    /// <summary>Free extra fields of the account; never null (a new record has an empty map). Changed in place.</summary>
    IDictionary<string, string> ExtraProperties { get; }
}
