using System.Collections;
using System.Globalization;
using Scalo.Engine;

namespace Zendri.Framework.Loading;

/// <summary>An engine asynchronous operation as a loadable: done when the operation is (or once disposed).</summary>
public sealed class LoadableAsyncOperation : ILoadable, IEnumerator
{
    /// <summary>The wrapped operation, or null.</summary>
    public readonly AsyncOperation? operation;

    /// <summary>Set when disposed (and from the start without an operation).</summary>
    public bool disposed;

    /// <summary>The identifier: the operation's hash code as decimal text, empty without one.</summary>
    public readonly string hashCode;

    /// <summary>Wraps <paramref name="operation"/>; without one it is done at once.</summary>
    public LoadableAsyncOperation(AsyncOperation? operation)
    {
        this.operation = operation;
        if (operation is null)
        {
            hashCode = "";
            disposed = true;
        }
        else
        {
            hashCode = operation.GetHashCode().ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <inheritdoc />
    public string identifier => hashCode;

    /// <inheritdoc />
    public bool isDone => disposed || (operation?.IsDone ?? true);

    /// <inheritdoc />
    public float progress => operation?.Progress ?? 0f;

    /// <inheritdoc />
    public string? GetProgressBytesString() => null;

    /// <summary>
    /// Calls <paramref name="onComplete"/> with the operation when it completes, at once when disposed (with the
    /// operation, which may be null).
    /// </summary>
    public LoadableAsyncOperation OnComplete(Action<AsyncOperation?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (disposed || operation is null)
            onComplete(operation);
        else
            operation.Completed += op => onComplete(op);
        return this;
    }

    /// <inheritdoc />
    public IEnumerator GetEnumerator() => this;

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !disposed && !(operation?.IsDone ?? true);

    void IEnumerator.Reset() => disposed = false;

    /// <inheritdoc />
    public void Dispose() => disposed = true;
}

/// <summary>Loadable helpers on engine operations.</summary>
public static class LoadableExtensions
{
    /// <summary>Wraps <paramref name="operation"/> and calls <paramref name="callback"/> when it completes.</summary>
    public static LoadableAsyncOperation OnComplete(this AsyncOperation? operation, Action<AsyncOperation?> callback) =>
        new LoadableAsyncOperation(operation).OnComplete(callback);
}
