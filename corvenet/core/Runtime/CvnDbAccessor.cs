namespace Corvenet.Core;

/// <summary>
/// The registry of database accessors, one per concrete type, in registration order; reached as
/// <c>Cvn.Server.DbAccessors</c>. Factories register what they build; modules look up the interface they need.
/// Used on the main thread while the server initializes its modules.
/// </summary>
public sealed class CvnDbAccessor
{
    private readonly List<IDatabaseAccessor> _accessors = new();

    /// <summary>
    /// Registers <paramref name="access"/> under its concrete type. An accessor already registered under that type is
    /// disposed and replaced, in its place in the order, with a warning.
    /// </summary>
    public void AddAccessor(IDatabaseAccessor access)
    {
        ArgumentNullException.ThrowIfNull(access);
        Type type = access.GetType();
        for (int i = 0; i < _accessors.Count; i++)
        {
            if (_accessors[i].GetType() != type)
                continue;
            Logs.Warn($"Database accessor of type {type.FullName} was overwriten");
            var replaced = _accessors[i];
            _accessors[i] = access;
            if (!ReferenceEquals(replaced, access))
                replaced.Dispose();
            return;
        }
        _accessors.Add(access);
    }

    /// <summary>
    /// The accessor registered under exactly <typeparamref name="T"/>, else the first registered one that is a
    /// <typeparamref name="T"/>, else none.
    /// </summary>
    public T? GetAccessor<T>() where T : class
    {
        foreach (var accessor in _accessors)
        {
            if (accessor.GetType() == typeof(T))
                return (T)(object)accessor;
        }
        foreach (var accessor in _accessors)
        {
            if (accessor is T match)
                return match;
        }
        return null;
    }
}
