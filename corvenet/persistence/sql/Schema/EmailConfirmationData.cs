namespace Corvenet.Persistence.Sql;

/// <summary>One row of <c>email_confirmation_codes</c>: the one current confirmation code of an e-mail address.</summary>
public sealed class EmailConfirmationData
{
    public string Email { get; set; } = string.Empty;
    public string Code { get; set; } = string.Empty;
}
