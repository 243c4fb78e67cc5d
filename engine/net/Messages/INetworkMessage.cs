namespace Scalo.Engine.Net;

/// <summary>
/// A message type: a struct that writes its fields and reads them back in the same order. Its identifier on the
/// wire is <see cref="NetworkMessageId{T}.Id"/>, derived from the full type name.
/// </summary>
/// <example><code>
/// public struct ChatLine : INetworkMessage&lt;ChatLine&gt;
/// {
///     public string Text;
///     public void Write(NetworkWriter writer) => writer.WriteString(Text);
///     public static ChatLine Read(NetworkReader reader) => new() { Text = reader.ReadString() ?? "" };
/// }
/// </code></example>
public interface INetworkMessage<TSelf> where TSelf : struct, INetworkMessage<TSelf>
{
    /// <summary>Writes the fields.</summary>
    void Write(NetworkWriter writer);

    /// <summary>Reads the fields written by <see cref="Write"/>; throws <see cref="NetworkReadException"/> on bad bytes.</summary>
    static abstract TSelf Read(NetworkReader reader);
}
