namespace Corvenet.Core;

/// <summary>The marker of every database accessor; the registry disposes an accessor that another replaces.</summary>
public interface IDatabaseAccessor : IDisposable
{
}
