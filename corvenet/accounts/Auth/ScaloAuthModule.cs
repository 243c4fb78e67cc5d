using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// The game's accounts module. Guests carry the nickname the client sends, and a device's first guest account is
/// stored so that the device finds it again on later sign-ins. It is not an <see cref="AuthModule"/>: modules that
/// look that type up do not find it.
/// </summary>
public class ScaloAuthModule : AuthModuleBase
{
    protected override async Task SignInAsGuest(CvnProperties userCredentials, IIncomingMessage message)
    {
        if (RefuseGuestSignIn(message))
            return;

        var deviceName = userCredentials.AsString(DeviceNameKey, string.Empty);
        var deviceId = userCredentials.AsString(DeviceIdKey, string.Empty);
        var nickname = CleanNickname(userCredentials.AsString(UsernameKey, string.Empty));

        // An empty device id names no device: such a guest gets a fresh record that is not stored, so that one
        // stored account is not shared by every client without an id.
        var store = DatabaseAccessorOrThrow;
        // Found without a stamp: a registered account, or one signed in elsewhere, is not signed in here, so its
        // LastLogin stays as it was.
        var found = deviceId.Length == 0 ? null : await store.FindAccountByDeviceIdAsync(deviceId).ConfigureAwait(false);
        if (found != null)
        {
            if (found.IsGuest && !IsLoggedInById(found.Id))
            {
                // The stored guest comes back as it is: the nickname sent now is not applied.
                if (RefuseBanned(found, message))
                    return;
                await store.StampLastLoginAsync(found).ConfigureAwait(false);
                FinalizeSingIn(found, null, message);
                return;
            }
            // Signed in elsewhere, or a registered account (never handed out by device id): a guest of the moment.
            var holderOfName = nickname.Length == 0 ? null : await store.FindAccountByUsernameAsync(nickname).ConfigureAwait(false);
            FinalizeSingIn(NewGuest(store, GuestName(nickname, holderOfName), deviceId, deviceName, remember: true), null, message);
            return;
        }

        // User names are unique in the store, and guest nicknames repeat (the game draws them from a few
        // hundred): a nickname another account holds gets a guest of the moment instead of a refused sign-in.
        // A guest without a nickname gets a generated name of its own: the empty name is one name, and the second
        // such device to be stored would collide on it.
        var holder = nickname.Length == 0 ? null : await store.FindAccountByUsernameAsync(nickname).ConfigureAwait(false);
        var name = GuestName(nickname, holder);
        var storeIt = deviceId.Length > 0 && holder == null;
        var guest = NewGuest(store, name, deviceId, deviceName, remember: !storeIt);
        if (storeIt)
        {
            try
            {
                await store.InsertAccountAsync(guest).ConfigureAwait(false);
            }
            catch (AccountTakenException)
            {
                // Another device's sign-in stored the nickname between the look-up and this insert: this guest is
                // one of the moment, as if the look-up had found that account.
                guest = NewGuest(store, name, deviceId, deviceName, remember: true);
            }
        }
        FinalizeSingIn(guest, null, message);
    }

    /// <summary>The longest nickname the game shows; a longer one sent is cut.</summary>
    public const int MaxNicknameLength = 24;

    /// <summary>The nickname as a guest's name: control characters dropped, blanks around it trimmed, cut to <see cref="MaxNicknameLength"/>.</summary>
    public static string CleanNickname(string nickname)
    {
        var cleaned = LogText.HasControlCharacters(nickname)
            ? string.Concat(nickname.Where(c => !char.IsControl(c)))
            : nickname;
        cleaned = cleaned.Trim();
        if (cleaned.Length <= MaxNicknameLength)
            return cleaned;
        // Never cut between the two halves of a character outside the basic plane.
        var cut = char.IsHighSurrogate(cleaned[MaxNicknameLength - 1]) ? MaxNicknameLength - 1 : MaxNicknameLength;
        return cleaned[..cut].TrimEnd();
    }

    // A registered player's name is theirs: a guest who sends it as its nickname gets a generated name instead,
    // so that nobody is shown, or found, under that name but the player. Another guest's nickname may repeat.
    // A guest without a nickname, or one whose nickname a registered player holds, gets a generated name: never
    // the empty one, which would show as no name at all in rooms and lists.
    private string GuestName(string nickname, IAccountInfoData? holder) =>
        nickname.Length == 0 || holder is { IsGuest: false } ? GenerateGuestUsername() : nickname;

    private IAccountInfoData NewGuest(IAccountsDatabaseAccessor store, string nickname, string deviceId, string deviceName, bool remember)
    {
        var account = store.CreateAccountInstance();
        account.Username = nickname;
        account.DeviceId = deviceId;
        account.DeviceName = deviceName;
        if (remember)
            RememberUnsavedGuest(account);
        return account;
    }
}
