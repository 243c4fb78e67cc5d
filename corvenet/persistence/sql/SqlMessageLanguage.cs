namespace Corvenet.Persistence.Sql;

/// <summary>
/// Language of the mapper's own messages, as deployments configure it with <c>-cvnDatabaseLanguageType</c>.
/// EF Core and its drivers write their messages in English whatever is chosen; the value is read and kept in the
/// connection configuration so configurations that set it still start.
/// </summary>
public enum SqlMessageLanguage
{
    Default,
    Chinese,
    English,
}
