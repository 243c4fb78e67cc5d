using Corvenet.Core;

namespace Corvenet.Persistence.DocumentDb;

/// <summary>
/// Base of this bridge's two accessor factories: they take the client and the database name from one
/// <see cref="DocumentDbClientFactory"/>, and report a failed set-up the same way.
/// </summary>
public abstract class DocumentDbAccessorFactory : DatabaseAccessorFactory
{
    /// <summary>The component that owns the client and names the database.</summary>
    public DocumentDbClientFactory? documentDbClientFactory;

    /// <summary>The registry the accessor goes into (the process's accessor registry when not set).</summary>
    public CvnDbAccessor? Registry { get; set; }

    /// <summary>The factory's logger; made now when the component was not created yet.</summary>
    protected Logger FactoryLogger => logger ??= LogManager.GetLogger(GetType().Name);

    /// <summary>
    /// Builds the accessor on the client factory's client and database and registers it. When that fails (no client
    /// factory, a string the driver cannot read, a server that cannot be reached, an index that cannot be made) it
    /// logs "Failed to setup DocumentDb" and the error, registers nothing and throws: a master without its store must
    /// fail to start, not answer every sign-in with an error. Neither the logged nor the thrown text holds the
    /// connection string or its password.
    /// </summary>
    protected TAccessor BuildAndRegister<TAccessor>(Func<DocumentDbClientFactory, TAccessor> build) where TAccessor : IDatabaseAccessor
    {
        var source = documentDbClientFactory;
        TAccessor accessor;
        try
        {
            if (source == null)
                throw new InvalidOperationException(GetType().Name + " has no " + nameof(DocumentDbClientFactory) + " to take its client from");
            accessor = build(source);
        }
        catch (Exception error)
        {
            var text = source != null ? source.Redact(error.ToString()) : error.ToString();
            FactoryLogger.Error("Failed to setup DocumentDb");
            FactoryLogger.Error(text);
            var message = source != null ? source.Redact(error.Message) : error.Message;
            throw new InvalidOperationException("The document database cannot be set up: " + message);
        }
        (Registry ?? Cvn.Server.DbAccessors).AddAccessor(accessor);
        return accessor;
    }
}
