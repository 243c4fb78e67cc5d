namespace Corvenet.Persistence.Sql;

/// <summary>One row of <c>extra_properties</c>: one extra property of one account, keyed by (account id, key).</summary>
public sealed class ExtraPropertyData
{
    public string AccountId { get; set; } = string.Empty;
    public string PropertyKey { get; set; } = string.Empty;
    public string PropertyValue { get; set; } = string.Empty;
}
