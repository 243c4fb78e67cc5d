namespace Corvenet.Core;

/// <summary>One entry of a host's permission list: a connection presenting <see cref="key"/> gets <see cref="permissionLevel"/>.</summary>
public sealed class PermissionEntry
{
    /// <summary>The permission key a client sends in <c>PermissionLevelRequest</c> (ordinal, case-sensitive).</summary>
    public string key = string.Empty;

    /// <summary>The level granted.</summary>
    public int permissionLevel;

    /// <summary>Makes an empty entry.</summary>
    public PermissionEntry() { }

    /// <summary>Makes an entry.</summary>
    public PermissionEntry(string key, int permissionLevel)
    {
        this.key = key;
        this.permissionLevel = permissionLevel;
    }
}
