namespace Corvenet.Core;

/// <summary>Something <see cref="CvnUpdateRunner"/> calls once per frame on the main thread (a client socket pumps its
/// received messages this way).</summary>
public interface IUpdatable
{
    /// <summary>Does the frame's work.</summary>
    void DoUpdate();
}
