namespace Scalo.Engine;

/// <summary>
/// Base of everything the frame loop owns (objects and components). A destroyed object keeps its C# reference
/// alive, so code that holds references tests them with <see cref="IsAlive"/> rather than against null.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    /// <summary>The object's name (a component reports its object's name).</summary>
    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (after the end of the frame in which Destroy was called).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a call to Destroy and the end-of-frame pass that carries it out.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The "destroyed" check for references: false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (a component alone, or an object with its children).</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of scaled time have passed, at the end of that frame.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        var host = obj.OwnerHost ?? throw new InvalidOperationException($"'{obj.Name}' belongs to no engine host and cannot be destroyed.");
        host.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>The host that owns this object.</summary>
    internal abstract EngineHost? OwnerHost { get; }

    /// <inheritdoc />
    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
