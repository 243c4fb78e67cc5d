namespace Scalo.Game.Shell.Tests.Menu;

/// <summary>
/// Tests of the menu and its views: they share the toolkit's process-wide event channel and master connection,
/// so they run one at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ShellCollection
{
    public const string Name = "client shell";
}
