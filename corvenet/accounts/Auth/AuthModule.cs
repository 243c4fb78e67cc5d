using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// The master's accounts module. Its guests are never stored: a device gets back a stored guest account of its
/// own (one another module stored), else a fresh guest with a generated name that lives while it is signed in.
/// </summary>
public class AuthModule : AuthModuleBase
{
    protected override async Task SignInAsGuest(CvnProperties userCredentials, IIncomingMessage message)
    {
        if (RefuseGuestSignIn(message))
            return;

        var deviceName = userCredentials.AsString(DeviceNameKey, string.Empty);
        var deviceId = userCredentials.AsString(DeviceIdKey, string.Empty);

        // Only a guest account is resumed by device id: a registered account needs its password or token, and an
        // empty device id names no device at all.
        // Found without a stamp: the account signs in only when it is a free guest account, and only then is its
        // LastLogin moved.
        var account = deviceId.Length == 0 ? null : await DatabaseAccessorOrThrow.FindAccountByDeviceIdAsync(deviceId).ConfigureAwait(false);
        if (account != null && account.IsGuest && !IsLoggedInById(account.Id))
        {
            if (RefuseBanned(account, message))
                return;
            await DatabaseAccessorOrThrow.StampLastLoginAsync(account).ConfigureAwait(false);
        }
        else
        {
            account = DatabaseAccessorOrThrow.CreateAccountInstance();
            account.Username = GenerateGuestUsername();
            account.DeviceId = deviceId;
            account.DeviceName = deviceName;
            RememberUnsavedGuest(account);
        }
        FinalizeSingIn(account, null, message);
    }
}
