namespace Corvenet.Core;

/// <summary>The answer to a permission key: the level granted, or -1 and the refusal's text.</summary>
public delegate void PermissionLevelCallback(int permissionLevel, string error);
