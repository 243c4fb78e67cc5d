namespace Corvenet.Persistence.Sql;

/// <summary>One row of <c>password_reset_codes</c>: the one current reset code of an e-mail address.</summary>
public sealed class PasswordResetData
{
    public string Email { get; set; } = string.Empty;
    public string Code { get; set; } = string.Empty;
}
