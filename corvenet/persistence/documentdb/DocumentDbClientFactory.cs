using Corvenet.Core;
using MongoDB.Driver;
using Scalo.Engine;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>
/// Holds the connection to the document-database server that the accounts and profiles factories of this bridge
/// share: the connection string (switch -cvnDatabaseConfiguration, else <see cref="defaultConnectionString"/>),
/// the database name and the one driver client, made when the component is created. The client connects lazily:
/// an unreachable server shows up at the first store call (the accessors' set-up), not here.
/// </summary>
public class DocumentDbClientFactory : Component
{
    /// <summary>The driver's form for a server on this machine at its default port.</summary>
    public const string DefaultConnectionString = "mongodb://localhost:27017";

    /// <summary>The database that holds the bridge's collections unless <see cref="databaseName"/> says otherwise.</summary>
    public const string DefaultDatabaseName = "corvenet";

    /// <summary>Connection string used when the switch is absent; empty is set back to <see cref="DefaultConnectionString"/>.</summary>
    public string defaultConnectionString = DefaultConnectionString;

    /// <summary>Database of the collections; empty is set back to <see cref="DefaultDatabaseName"/>. No switch changes it.</summary>
    public string databaseName = DefaultDatabaseName;

    private MongoClient? _client;
    private Exception? _clientError;

    /// <summary>The switches read at creation (the process's own when not set).</summary>
    public CvnArgs? Switches { get; set; }

    /// <summary>
    /// The connection string in use, set at creation. It may hold a password: it is never logged, and
    /// <see cref="Redact"/> takes it and its password out of any text that is.
    /// </summary>
    public string ConnectionString { get; private set; } = string.Empty;

    /// <summary>The database name (<see cref="databaseName"/>).</summary>
    public string Database => databaseName;

    /// <summary>
    /// The driver client shared by every accessor built on this component; made now when the component was not
    /// created yet. Throws when the connection string cannot be read (the error does not quote it).
    /// </summary>
    public IMongoClient Client
    {
        get
        {
            if (_client == null && _clientError == null)
                MakeClient();
            return _client ?? throw _clientError!;
        }
    }

    /// <summary>Sets an empty connection string or database name back to its default.</summary>
    public void OnValidate()
    {
        if (string.IsNullOrEmpty(defaultConnectionString))
            defaultConnectionString = DefaultConnectionString;
        if (string.IsNullOrEmpty(databaseName))
            databaseName = DefaultDatabaseName;
    }

    /// <summary>Reads the switch and makes the client.</summary>
    protected override void Awake() => MakeClient();

    /// <summary>Closes the client's connections: a master restarted in one process must not keep the old pool.</summary>
    protected override void OnDestroy()
    {
        _client?.Dispose();
        _client = null;
    }

    /// <summary>
    /// The text with the connection string and its password replaced by "***": the driver's errors name the
    /// servers they tried, and a string it could not parse would otherwise reach the log whole.
    /// </summary>
    public string Redact(string text)
    {
        if (string.IsNullOrEmpty(text))
            return text;
        if (ConnectionString.Length > 0)
            text = text.Replace(ConnectionString, "***", StringComparison.Ordinal);
        var password = PasswordOf(ConnectionString);
        if (!string.IsNullOrEmpty(password))
        {
            text = text.Replace(password, "***", StringComparison.Ordinal);
            var escaped = Uri.EscapeDataString(password);
            if (escaped != password)
                text = text.Replace(escaped, "***", StringComparison.Ordinal);
        }
        return text;
    }

    private void MakeClient()
    {
        OnValidate();
        var args = Switches ?? Cvn.Args;
        ConnectionString = args.AsString(args.Names.DatabaseConfiguration, defaultConnectionString);
        if (string.IsNullOrEmpty(ConnectionString))
            ConnectionString = defaultConnectionString;
        try
        {
            _client = new MongoClient(ConnectionString);
            _clientError = null;
        }
        catch (Exception error)
        {
            // The driver's message quotes the whole string, password included: keep only what went wrong.
            _clientError = new InvalidOperationException(
                "The document-database connection string (" + args.Names.DatabaseConfiguration + ") cannot be read: "
                + Redact(error.Message));
        }
    }

    private static string? PasswordOf(string connectionString)
    {
        try
        {
            return new MongoUrl(connectionString).Password;
        }
        catch (Exception)
        {
            // Not a string the driver reads: take what stands between the user's colon and the '@'.
            var scheme = connectionString.IndexOf("://", StringComparison.Ordinal);
            var at = connectionString.LastIndexOf('@');
            if (scheme < 0 || at < scheme)
                return null;
            var colon = connectionString.IndexOf(':', scheme + 3);
            return colon > 0 && colon < at ? connectionString.Substring(colon + 1, at - colon - 1) : null;
        }
    }
}
