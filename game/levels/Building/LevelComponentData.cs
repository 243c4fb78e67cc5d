using System.Text.Json;

namespace Scalo.Game.Levels.Building;

/// <summary>One component of a placed object: its kind and the settings the file gives it (by member name).</summary>
public sealed class LevelComponentData
{
    /// <summary>Makes the entry.</summary>
    public LevelComponentData(string kind, IReadOnlyDictionary<string, JsonElement> settings)
    {
        Kind = kind;
        Settings = settings;
    }

    /// <summary>The kind name (see <see cref="LevelKinds"/>).</summary>
    public string Kind { get; }

    /// <summary>Member name to value, as written (letter case ignored when bound).</summary>
    public IReadOnlyDictionary<string, JsonElement> Settings { get; }
}
