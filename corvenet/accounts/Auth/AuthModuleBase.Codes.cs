/*
 * Answers client requests for password resets, e-mail confirmation, extra account properties and
 * account look-ups by room servers. The two code flows run in the same order: a code is created,
 * stored under the address, its wrong-guess count cleared and the code mailed; a later request
 * brings it back to be checked against the store, where a miss is counted and a match clears the
 * count. Password resets find their account by e-mail address, while confirmation and property
 * binding take it from the connection's signed-in user. Handlers answer through message.Respond
 * and return at the first check that fails, and changes to an account are answered with Success
 * only after the store has taken them.
 */
using Corvenet.Core;

namespace Corvenet.Accounts;

public abstract partial class AuthModuleBase
{
    /// <summary>
    /// Keys of the bag that ChangePasswordMessageHandler reads; client and server must use the same
    /// strings. A missing key reads as an empty string, so a bag without the code is answered
    /// Invalid before the store is asked.
    /// </summary>
    public const string ResetEmailKey = "-resetPasswordEmail";
    public const string ResetCodeKey = "-resetPasswordCode";
    public const string ResetPasswordKey = "-resetPassword";

    /// <summary>Mails a password reset code to the account of the address (no sign-in needed).</summary>
    protected virtual async Task GetPasswordResetCodeMessageHandler(IIncomingMessage message)
    {
        var email = message.AsString(string.Empty);
        // Text that fails CouldBeStoredName never reaches the store; it leaves the account null
        // and so gets the same NotFound as an address nobody holds.
        var account = CouldBeStoredName(email) ? await Store.FindAccountByEmailAsync(email).ConfigureAwait(false) : null;
        if (account == null)
        {
            logger.Error(string.Format("No account found with email {0} for client {1}", LogText.Escape(email), message.Peer.Id));
            message.Respond(ResponseStatus.NotFound);
            return;
        }
        // From here the account's own stored address is used, not the text the client sent.
        await SendPasswordResetCode(account, message).ConfigureAwait(false);
    }

    /// <summary>Stores a new reset code for the account's address, mails it and answers Success or Failed.</summary>
    protected async Task SendPasswordResetCode(IAccountInfoData account, IIncomingMessage message)
    {
        // A code that cannot be mailed is not stored: it would only be there to be guessed.
        if (mailer == null)
        {
            logger.Error("Couldn't send an activation code to email " + LogText.Escape(account.Email) + ": no mailer is set up");
            message.Respond(ResponseStatus.Failed);
            return;
        }
        var code = CreateCode(serviceCodeMinChars);
        // Stored before it is mailed, so the code can already be checked when the player reads the
        // mail.
        await Store.SavePasswordResetCodeAsync(account.Email, code).ConfigureAwait(false);
        // Wrong guesses made against an earlier code must not count against the new one. This
        // comes after the save, so a save that throws leaves the count as it was.
        ForgetWrongGuesses(CodeKind.PasswordReset, account.Email);
        var body = "<h3>You have requested reset password</h3>"
                   + "<p>Here is your reset code</p>"
                   + "<h1>" + code + "</h1>"
                   + "<p>Copy this code and paste it to your reset password form</p>";
        if (!await mailer.SendMailAsync(account.Email, "Password Reset Code", body).ConfigureAwait(false))
        {
            logger.Error("Couldn't send an activation code to email " + LogText.Escape(account.Email));
            message.Respond(ResponseStatus.Failed);
            return;
        }
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>Sets a new password with a reset code (no sign-in needed); tokens and connections stay valid.</summary>
    protected virtual async Task ChangePasswordMessageHandler(IIncomingMessage message)
    {
        var bag = ReadChangePasswordBag(message);
        var email = bag.AsString(ResetEmailKey, string.Empty);
        var code = bag.AsString(ResetCodeKey, string.Empty);
        var newPassword = bag.AsString(ResetPasswordKey, string.Empty);

        // The three checks on the bag's contents come before the store is asked, and a request
        // refused by them is not counted as a wrong guess.
        if (string.IsNullOrEmpty(code))
        {
            logger.Error("Invalid password change request. Code required");
            message.Respond(ResponseStatus.Invalid);
            return;
        }
        if (!IsEmailValid(email))
        {
            logger.Error("Invalid password change request. Email required");
            message.Respond(ResponseStatus.Invalid);
            return;
        }
        if (!IsPasswordValid(newPassword))
        {
            logger.Error("Invalid password change request. Wrong length of the password or it is empty");
            message.Respond(ResponseStatus.Invalid);
            return;
        }
        if (!await Store.CheckPasswordResetCodeAsync(email, code).ConfigureAwait(false))
        {
            logger.Error("Invalid code provided");
            // The miss is counted under the address and the peer before the answer goes out, so
            // the client learns of the refusal only once the count is made.
            await CountWrongGuessAsync(CodeKind.PasswordReset, email, message.Peer).ConfigureAwait(false);
            message.Respond(ResponseStatus.Invalid);
            return;
        }
        ForgetWrongGuesses(CodeKind.PasswordReset, email);

        // The signed-in user's own record when there is one, so that the connection sees the change too.
        var account = GetLoggedInUserByEmail(email)?.Account
                      ?? await Store.FindAccountByEmailAsync(email).ConfigureAwait(false);
        // Reached when the code matched but neither a signed-in user nor the store has an account
        // for the address; the guess count is already cleared by then.
        if (account == null)
        {
            message.Respond(ResponseStatus.NotFound);
            return;
        }
        // Only the hash goes into the record; the plain password is not kept on the account.
        account.Password = CvnPasswordHash.CreateHash(newPassword);
        await Store.UpdateAccountAsync(account).ConfigureAwait(false);
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>
    /// The change-password bag. Clients may send it encrypted under the connection's session key, like the
    /// sign-in credentials, so the new password does not travel in clear; the plain form stays accepted.
    /// </summary>
    private CvnProperties ReadChangePasswordBag(IIncomingMessage message)
    {
        var bytes = message.AsBytes();
        // Null when the peer has no security extension, and null or empty when no session key is
        // set; either way the bytes are read as the plain form.
        var key = message.Peer.GetExtension<SecurityInfoPeerExtension>()?.AesKey;
        if (!string.IsNullOrEmpty(key))
        {
            try
            {
                // Decrypting and parsing share one try, so a failure in either falls through to
                // the plain reading of the same bytes.
                return CvnProperties.FromBytes(Envelope.DecryptAES(bytes, key));
            }
            catch (Exception)
            {
                // Not an envelope under this key: the plain form.
            }
        }
        // No catch here: an exception from parsing the plain form goes on to the handler's caller.
        return CvnProperties.FromBytes(bytes);
    }

    /// <summary>Mails an e-mail confirmation code to the signed-in, registered user.</summary>
    protected virtual async Task GetEmailConfirmationCodeMessageHandler(IIncomingMessage message)
    {
        // The address comes from the connection's account and the message body is not read, so a
        // user can request a code only for their own address.
        var account = SignedInAccount(message.Peer);
        if (account == null)
        {
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        if (account.IsGuest)
        {
            logger.Error("Guests cannot confirm e-mails");
            message.Respond(ResponseStatus.Invalid);
            return;
        }

        if (mailer == null)
        {
            logger.Error("Couldn't send a confirmation code to e-mail " + LogText.Escape(account.Email) + ": no mailer is set up");
            message.Respond(ResponseStatus.Failed);
            return;
        }
        var code = CreateCode(serviceCodeMinChars);
        // Confirmation codes are saved and counted apart from reset codes, so asking for one
        // leaves the other's guess count alone.
        await Store.SaveEmailConfirmationCodeAsync(account.Email, code).ConfigureAwait(false);
        ForgetWrongGuesses(CodeKind.EmailConfirmation, account.Email);
        var body = "<h3>You have requested email activation</h3>"
                   + "<p>Here is your email activation code</p>"
                   + "<h1>" + code + "</h1>"
                   + "<p>Copy this code and paste it to your account activation form</p>";
        if (!await mailer.SendMailAsync(account.Email, "E-mail confirmation", body).ConfigureAwait(false))
        {
            logger.Error("Couldn't send a confirmation code to e-mail " + LogText.Escape(account.Email));
            message.Respond(ResponseStatus.Failed);
            return;
        }
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>Confirms the signed-in user's address with the mailed code; answers once the account is stored.</summary>
    protected virtual async Task ConfirmEmailMessageHandler(IIncomingMessage message)
    {
        var code = message.AsString(string.Empty);
        var account = SignedInAccount(message.Peer);
        if (account == null)
        {
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        if (account.IsGuest)
        {
            logger.Error("Guests cannot confirm e-mails");
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        // A repeated confirmation succeeds without looking at the code, and without a second store
        // write or event.
        if (account.IsEmailConfirmed)
        {
            message.Respond(ResponseStatus.Success);
            return;
        }
        if (!await Store.CheckEmailConfirmationCodeAsync(account.Email, code).ConfigureAwait(false))
        {
            logger.Error("Invalid activation code");
            await CountWrongGuessAsync(CodeKind.EmailConfirmation, account.Email, message.Peer).ConfigureAwait(false);
            message.Respond(ResponseStatus.Invalid);
            return;
        }
        ForgetWrongGuesses(CodeKind.EmailConfirmation, account.Email);

        // Set before the write because the store is handed this same record.
        account.IsEmailConfirmed = true;
        try
        {
            await Store.UpdateAccountAsync(account).ConfigureAwait(false);
        }
        catch
        {
            // The record belongs to the live connection. Left true after a failed write, it would
            // make the next attempt take the already-confirmed path above and answer Success with
            // nothing stored.
            account.IsEmailConfirmed = false;
            throw;
        }
        message.Respond(ResponseStatus.Success);
        // Raised after the write and the answer, so listeners hear only of stored confirmations
        // and an exception from one cannot hold back the client's Success.
        NotifyOnUserEmailConfirmedEvent(account);
    }

    /// <summary>Merges the bag into the signed-in account's extra properties and answers once they are stored.</summary>
    protected virtual async Task BindExtraPropertiesMessageHandler(IIncomingMessage message)
    {
        var account = SignedInAccount(message.Peer);
        if (account == null)
        {
            logger.Error("Some user has tried to bind extra properties to account but hi is not logged in");
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        var bag = CvnProperties.FromBytes(message.AsBytes());
        // Keys in the bag overwrite or add, and the rest stay: stored a=1, b=2 with a bag of b=3,
        // c=4 gives a=1, b=3, c=4. No key can be removed this way.
        foreach (var pair in bag.ToDictionary())
            account.ExtraProperties[pair.Key] = pair.Value;
        await Store.UpdateAccountAsync(account).ConfigureAwait(false);
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>Whether the peer's permission level reaches <see cref="getPeerDataPermissionsLevel"/>.</summary>
    public bool HasGetPeerInfoPermissions(IPeer peer)
    {
        var security = peer.GetExtension<SecurityInfoPeerExtension>();
        // A peer without the security extension is refused. The required level itself is enough:
        // with 5 required, 5 passes and 4 does not.
        return security != null && security.PermissionLevel >= getPeerDataPermissionsLevel;
    }

    /// <summary>The account of a room server's player, by the player's peer id on this master.</summary>
    protected virtual void GetAccountInfoByPeerMessageHandler(IIncomingMessage message)
    {
        if (!HasGetPeerInfoPermissions(message.Peer))
        {
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        var peerId = message.AsInt();
        // message.Peer is the one asking, while this peer is the player asked about. With no
        // Server set the result is null and the answer NotFound.
        var peer = Server?.GetPeer(peerId);
        if (peer == null)
        {
            logger.Error(string.Format("Peer with a given Id {0} is not in the game", peerId));
            message.Respond(ResponseStatus.NotFound);
            return;
        }
        var account = SignedInAccount(peer);
        if (account == null)
        {
            logger.Error(string.Format("Peer with a given ID {0} is not authenticated", peerId));
            message.Respond(ResponseStatus.NotFound);
            return;
        }
        message.Respond(RoomAccountPacket(peerId, account), ResponseStatus.Success);
    }

    /// <summary>The account of a signed-in user, by user name.</summary>
    protected virtual void GetAccountInfoByUsernameMessageHandler(IIncomingMessage message)
    {
        if (!HasGetPeerInfoPermissions(message.Peer))
        {
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        var username = message.AsString(string.Empty);
        var user = GetLoggedInUserByUsername(username);
        // Covers both no signed-in user of that name and a user whose Peer is null. The store is
        // not consulted, so an offline account is answered NotFound too.
        if (user?.Peer == null)
        {
            logger.Error("User with a given username " + LogText.Escape(username) + " is not in the game");
            message.Respond(ResponseStatus.NotFound);
            return;
        }
        message.Respond(RoomAccountPacket(user.Peer.Id, user.Account), ResponseStatus.Success);
    }

    /// <summary>
    /// Both look-ups build their answer here, so they expose the same fields; password and e-mail
    /// address are left out. The extra properties are copied, so a later
    /// BindExtraPropertiesMessageHandler call does not alter a packet already built.
    /// </summary>
    private static RoomUserAccountInfoPacket RoomAccountPacket(int peerId, IAccountInfoData account) => new()
    {
        PeerId = peerId,
        Username = account.Username ?? string.Empty,
        UserId = account.Id,
        IsGuest = account.IsGuest,
        ExtraProperties = new Dictionary<string, string>(account.ExtraProperties),
    };

    private static IAccountInfoData? SignedInAccount(IPeer peer)
    {
        // Null means not signed in, for two cases: the peer has no user extension, or it has a
        // UserPeerExtension that holds no account yet. HasAccount is tested before Account is
        // read; other implementations of the interface hand over their Account as it is.
        var user = peer.GetExtension<IUserPeerExtension>();
        if (user == null || user is UserPeerExtension { HasAccount: false })
            return null;
        return user.Account;
    }
}
