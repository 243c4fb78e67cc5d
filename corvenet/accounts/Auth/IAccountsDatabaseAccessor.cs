using Corvenet.Core;

namespace Corvenet.Accounts;

/// <summary>
/// The store of account records and of the one-time codes the auth module mails. "Not found" is a null result,
/// never a failure; a failure of the store fails the returned task. Called from several threads at once.
/// </summary>
public interface IAccountsDatabaseAccessor : IDatabaseAccessor
{
    /// <summary>A new, unsaved guest record with a fresh id, empty texts, the current UTC time in its dates and an empty map.</summary>
    IAccountInfoData CreateAccountInstance();

    /// <summary>The stored account whose user name equals the text, or null.</summary>
    Task<IAccountInfoData?> GetAccountByUsernameAsync(string username);

    /// <summary>The stored account whose e-mail equals the text, or null.</summary>
    Task<IAccountInfoData?> GetAccountByEmailAsync(string email);

    /// <summary>
    /// As <see cref="GetAccountByUsernameAsync"/>, for a look-up that is no sign-in (whether a name is taken): the
    /// account's LastLogin is left as it is.
    /// </summary>
    Task<IAccountInfoData?> FindAccountByUsernameAsync(string username);

    /// <summary>
    /// As <see cref="GetAccountByEmailAsync"/>, for a look-up that is no sign-in (where a code goes): the account's
    /// LastLogin is left as it is.
    /// </summary>
    Task<IAccountInfoData?> FindAccountByEmailAsync(string email);

    /// <summary>The stored account whose session token equals the text, or null.</summary>
    Task<IAccountInfoData?> GetAccountByTokenAsync(string token);

    /// <summary>A stored account whose device id equals the text, or null.</summary>
    Task<IAccountInfoData?> GetAccountByDeviceIdAsync(string deviceId);

    /// <summary>
    /// As <see cref="GetAccountByDeviceIdAsync"/>, for a look-up whose account may not be signed in (a guest sign-in
    /// hands out a device's account only when it is a guest's and free): the account's LastLogin is left as it is;
    /// <see cref="StampLastLoginAsync"/> records the sign-in once it is decided.
    /// </summary>
    Task<IAccountInfoData?> FindAccountByDeviceIdAsync(string deviceId);

    /// <summary>
    /// Records that the stored account signs in now, as the signing-in look-ups do: LastLogin set on the record and
    /// stored. A store that stamps at none of its look-ups stamps nothing here either.
    /// </summary>
    Task StampLastLoginAsync(IAccountInfoData account);

    /// <summary>Stores the password reset code of the address, replacing an earlier one.</summary>
    Task SavePasswordResetCodeAsync(string email, string code);

    /// <summary>True when the stored reset code of the address equals <paramref name="code"/> exactly; the code is then removed.</summary>
    Task<bool> CheckPasswordResetCodeAsync(string email, string code);

    /// <summary>Stores the e-mail confirmation code of the address, replacing an earlier one.</summary>
    Task SaveEmailConfirmationCodeAsync(string email, string code);

    /// <summary>True when the stored confirmation code of the address equals <paramref name="code"/> exactly; the code is then removed.</summary>
    Task<bool> CheckEmailConfirmationCodeAsync(string email, string code);

    /// <summary>Writes every field of the record over the stored account with the same id; an unknown id writes no account.</summary>
    Task UpdateAccountAsync(IAccountInfoData account);

    /// <summary>Stores a new account and yields its id; a record the store refuses (a taken user name) fails the task.</summary>
    Task<string> InsertAccountAsync(IAccountInfoData account);

    /// <summary>Stores <paramref name="token"/> as the account's token, so that <see cref="GetAccountByTokenAsync"/> finds it.</summary>
    Task InsertOrUpdateTokenAsync(IAccountInfoData account, string token);
}
