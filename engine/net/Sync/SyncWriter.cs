namespace Scalo.Engine.Net;

/// <summary>Which side writes a sync variable.</summary>
public enum SyncWriter : byte
{
    /// <summary>The server writes; clients receive.</summary>
    Server,

    /// <summary>The owning client writes on its own copy; the server takes it and passes it on to the others.</summary>
    Owner,
}
