using System.Collections.Concurrent;

namespace Scalo.Engine;

/// <summary>
/// The native-interface bridge through which code reaches the platform's plug-in classes by their full names
/// ("java/util/Locale"): static methods and fields of a class, methods of the objects they answer. This platform
/// ships no plug-ins, so nothing is registered and every look-up fails with "class not found"; tests register
/// fake classes to play a phone's plug-ins. Safe from any thread.
/// </summary>
public sealed class NativeBridge
{
    private readonly ConcurrentDictionary<string, NativeClass> classes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) a class under its full name.</summary>
    public NativeClass Register(NativeClass nativeClass)
    {
        ArgumentNullException.ThrowIfNull(nativeClass);
        classes[nativeClass.Name] = nativeClass;
        return nativeClass;
    }

    /// <summary>Removes a registered class; false when there was none.</summary>
    public bool Unregister(string name) => classes.TryRemove(name, out _);

    /// <summary>The class named <paramref name="name"/>; throws <see cref="NativeBridgeException"/> ("class not found") when none is registered.</summary>
    public NativeClass FindClass(string name) =>
        classes.TryGetValue(name ?? "", out var c) ? c : throw new NativeBridgeException($"class not found: {name}");
}

/// <summary>A plug-in call that failed: a class, method or field the platform does not have, or the call itself threw.</summary>
public sealed class NativeBridgeException : Exception
{
    /// <summary>Makes the error.</summary>
    public NativeBridgeException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>An object handed across the bridge: its methods by name. Disposing releases it.</summary>
public class NativeObject : IDisposable
{
    private readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);

    /// <summary>Makes an object whose kind is named <paramref name="className"/> (for messages).</summary>
    public NativeObject(string className) => ClassName = className;

    /// <summary>The full name of the object's class.</summary>
    public string ClassName { get; }

    /// <summary>True once released.</summary>
    public bool Disposed { get; private set; }

    /// <summary>Adds a method (fakes are built this way).</summary>
    public NativeObject Method(string name, Func<object?[], object?> body)
    {
        methods[name] = body;
        return this;
    }

    /// <summary>Calls a method and answers its result as <typeparamref name="T"/>.</summary>
    public T Call<T>(string name, params object?[] args) => Cast<T>(Invoke(methods, name, args, ClassName), name);

    /// <summary>Calls a method that answers nothing.</summary>
    public void Call(string name, params object?[] args) => Invoke(methods, name, args, ClassName);

    /// <inheritdoc />
    public void Dispose()
    {
        Disposed = true;
        GC.SuppressFinalize(this);
    }

    internal static object? Invoke(Dictionary<string, Func<object?[], object?>> table, string name, object?[] args, string owner)
    {
        if (!table.TryGetValue(name, out var body))
            throw new NativeBridgeException($"method not found: {owner}.{name}");
        try { return body(args); }
        catch (NativeBridgeException) { throw; }
        catch (Exception e) { throw new NativeBridgeException($"{owner}.{name} failed: {e.Message}", e); }
    }

    internal static T Cast<T>(object? value, string what) =>
        value is T t ? t : value is null && default(T) is null ? default! : throw new NativeBridgeException($"{what} did not answer a {typeof(T).Name}");
}

/// <summary>A plug-in class: static methods and static fields by name.</summary>
public sealed class NativeClass
{
    private readonly Dictionary<string, Func<object?[], object?>> statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> fields = new(StringComparer.Ordinal);

    /// <summary>Makes a class with its full name ("java/util/Locale").</summary>
    public NativeClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The class's full name.</summary>
    public string Name { get; }

    /// <summary>Adds a static method.</summary>
    public NativeClass StaticMethod(string name, Func<object?[], object?> body)
    {
        statics[name] = body;
        return this;
    }

    /// <summary>Adds a static field, read each time it is asked for.</summary>
    public NativeClass StaticField(string name, Func<object?> read)
    {
        fields[name] = read;
        return this;
    }

    /// <summary>Calls a static method and answers its result as <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string name, params object?[] args) => NativeObject.Cast<T>(NativeObject.Invoke(statics, name, args, Name), name);

    /// <summary>Reads a static field as <typeparamref name="T"/>.</summary>
    public T GetStatic<T>(string name)
    {
        if (!fields.TryGetValue(name, out var read))
            throw new NativeBridgeException($"field not found: {Name}.{name}");
        return NativeObject.Cast<T>(read(), name);
    }
}
