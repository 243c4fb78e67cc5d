using Scalo.TestSupport;

namespace Corvenet.Persistence.Tests.Backends;

/// <summary>The document-database bridge pointed at a loopback port nothing listens on, with a password in the string.</summary>
public sealed class UnreachableDocumentDbBackend : DocumentDbBackend
{
    public const string Password = "Pw-docdb-4e9a-never-logged";

    public UnreachableDocumentDbBackend()
        : base(null, ConnectionStringTo(LoopbackPort.Free()))
    {
    }

    public override string Name => "unreachable document database";

    /// <summary>A string with a user and <see cref="Password"/>, and a short server-selection time-out.</summary>
    public static string ConnectionStringTo(int port) =>
        $"mongodb://scalo:{Password}@127.0.0.1:{port}/?serverSelectionTimeoutMS=1500&connectTimeoutMS=1000";
}
