namespace Corvenet.Core;

/// <summary>A registered console command: its procedure, its argument bounds and its help text.</summary>
public sealed class CommandInfo
{
    /// <summary>Called with the command's arguments.</summary>
    public required Action<CommandArg[]> proc;

    /// <summary>The most arguments the command takes; -1 for no upper bound.</summary>
    public int max_arg_count;

    /// <summary>The fewest arguments the command takes.</summary>
    public int min_arg_count;

    /// <summary>The command's help text.</summary>
    public string help = string.Empty;
}
