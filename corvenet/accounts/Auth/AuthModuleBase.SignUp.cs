using System.Text.RegularExpressions;
using Corvenet.Core;

namespace Corvenet.Accounts;

public abstract partial class AuthModuleBase
{
    /// <summary>
    /// Registers an account from the encrypted sign-up bag. A connection signed in as a guest is upgraded in place
    /// (same id, same record); otherwise a new account is stored. The connection is not signed in by it.
    /// </summary>
    protected virtual async Task SignUpMessageHandler(IIncomingMessage message)
    {
        var user = message.Peer.GetExtension<IUserPeerExtension>();
        var guest = user is UserPeerExtension { HasAccount: false } ? null : user;
        if (guest != null && !guest.Account.IsGuest)
        {
            logger.Error("Player " + LogText.Escape(guest.Username) + " is already logged in");
            message.Respond(ResponseStatus.Failed);
            return;
        }
        if (!TryDecryptBag(message, out var bag))
            return;

        var username = bag.AsString(UsernameKey, string.Empty);
        var password = bag.AsString(PasswordKey, string.Empty);
        var email = bag.AsString(EmailKey, string.Empty).ToLowerInvariant();
        var deviceId = bag.AsString(DeviceIdKey, string.Empty);
        var deviceName = bag.AsString(DeviceNameKey, string.Empty);

        if (!IsPasswordValid(password))
        {
            message.Respond(ResponseStatus.Invalid);
            return;
        }
        if (!IsUsernameValid(username))
        {
            logger.Error("Invalid username [" + LogText.Escape(username) + "]");
            message.Respond(ResponseStatus.Invalid);
            return;
        }
        if (!IsEmailValid(email))
        {
            logger.Error("Invalid email [" + LogText.Escape(email) + "]");
            message.Respond(ResponseStatus.Invalid);
            return;
        }

        var account = guest?.Account ?? Store.CreateAccountInstance();
        var before = AccountFields.Of(account);
        account.Username = username;
        account.Email = email;
        account.IsGuest = false;
        account.Password = CvnPasswordHash.CreateHash(password);
        account.DeviceId = deviceId;
        account.DeviceName = deviceName;
        account.IsEmailConfirmed = !emailConfirmRequired;

        try
        {
            // A guest that lives only in memory has nothing to update: its upgrade is a new account.
            if (guest != null && !_unsavedGuests.ContainsKey(account.Id))
            {
                await Store.UpdateAccountAsync(account).ConfigureAwait(false);
            }
            else
            {
                await Store.InsertAccountAsync(account).ConfigureAwait(false);
                _unsavedGuests.TryRemove(account.Id, out _);
            }
        }
        catch (AccountTakenException taken)
        {
            if (guest != null)
                before.RestoreTo(account);
            // Told to the player: it names only the name or address they sent.
            logger.Error(LogText.Escape(taken.Message));
            message.Respond(taken.Message, ResponseStatus.Error);
            return;
        }
        catch
        {
            // The signed-in guest keeps what it was when the store refused the upgrade.
            if (guest != null)
                before.RestoreTo(account);
            throw;
        }

        message.Respond(ResponseStatus.Success);
        NotifyOnUserRegisteredEvent(message.Peer, account);
    }

    /// <summary>
    /// Signs the connection's user out (if any), clears the account's stored token so that it no longer signs
    /// anyone in, and disconnects the connection with "Signed out".
    /// </summary>
    protected virtual async Task SignOutMessageHandler(IIncomingMessage message)
    {
        try
        {
            var user = message.Peer.GetExtension<IUserPeerExtension>();
            var account = user is UserPeerExtension { HasAccount: false } ? null : user?.Account;
            // A guest living only in memory has no stored token to clear.
            var stored = account != null && !_unsavedGuests.ContainsKey(account.Id);
            SignOut(user);
            if (account != null && stored && !string.IsNullOrEmpty(account.Token))
            {
                account.Token = string.Empty;
                await Store.InsertOrUpdateTokenAsync(account, string.Empty).ConfigureAwait(false);
            }
            message.Peer.Disconnect("Signed out");
        }
        catch (Exception error)
        {
            logger.Error(error.Message);
            message.Respond(ResponseStatus.Error);
        }
    }

    /// <summary>Signs out the signed-in user of that name, if any.</summary>
    public void SignOut(string username)
    {
        var user = GetLoggedInUserByUsername(username);
        if (user != null)
            SignOut(user);
    }

    /// <summary>
    /// Removes the user from the logged-in map and raises the logged-out event; the extension stays on the peer,
    /// so the connection is refused by every sign-in way until it reconnects.
    /// </summary>
    public void SignOut(IUserPeerExtension? user)
    {
        if (user == null || user is UserPeerExtension { HasAccount: false })
            return;
        if (user.Peer != null)
            user.Peer.OnConnectionCloseEvent -= OnUserDisconnectedEventListener;
        RemoveLoggedIn(user);
    }

    /// <summary>
    /// Not empty, no space and no control character, within the length range, and no censored word when a censor
    /// module is present.
    /// </summary>
    public virtual bool IsUsernameValid(string username)
    {
        if (string.IsNullOrEmpty(username) || LogText.HasControlCharacters(username))
            return false;
        if (username.ToLowerInvariant().Contains(' ', StringComparison.Ordinal))
            return false;
        if (username.Length < usernameMinChars || username.Length > usernameMaxChars)
            return false;
        return CensorModule == null || !CensorModule.HasCensoredWord(username);
    }

    /// <summary>
    /// Not blank, at most <see cref="MaxEmailLength"/> characters, no control character (the pattern's "$" admits a
    /// trailing newline), and the untrimmed text matches the address pattern (case-sensitive).
    /// </summary>
    public virtual bool IsEmailValid(string email) =>
        !string.IsNullOrWhiteSpace(email)
        && email.Length <= MaxEmailLength
        && !LogText.HasControlCharacters(email)
        && Regex.IsMatch(email, emailAddressValidationTemplate, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    /// <summary>Not blank, and the untrimmed length is at least the minimum.</summary>
    public virtual bool IsPasswordValid(string password) =>
        !string.IsNullOrWhiteSpace(password) && password.Length >= userPasswordMinChars;

    /// <summary>A one-time code or generated password: letters and digits from a cryptographic generator.</summary>
    protected string CreateCode(int length) => Helper.CreateRandomAlphanumericString(length);

    /// <summary>The fields a sign-up changes, kept to undo a refused upgrade.</summary>
    private readonly record struct AccountFields(string Username, string Email, bool IsGuest, string Password,
        bool IsEmailConfirmed)
    {
        public static AccountFields Of(IAccountInfoData account) =>
            new(account.Username, account.Email, account.IsGuest, account.Password, account.IsEmailConfirmed);

        public void RestoreTo(IAccountInfoData account)
        {
            account.Username = Username;
            account.Email = Email;
            account.IsGuest = IsGuest;
            account.Password = Password;
            account.IsEmailConfirmed = IsEmailConfirmed;
        }
    }
}
