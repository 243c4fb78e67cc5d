namespace Corvenet.Persistence.Sql;

/// <summary>
/// One row of <c>profiles</c>: one property of one player's profile, keyed by (account id, key text), its value
/// as compact JSON text.
/// </summary>
public sealed class ProfilePropertyData
{
    public string AccountId { get; set; } = string.Empty;
    public string PropertyKey { get; set; } = string.Empty;
    public string PropertyValue { get; set; } = string.Empty;
}
