namespace Corvenet.Core;

/// <summary>
/// The developer console's command table. Names are kept in upper case, so they match in any case; the first
/// registration of a name stays. Failures are reported in <see cref="IssuedErrorMessage"/>. Main-thread only.
/// </summary>
public sealed class CommandShell
{
    private readonly Dictionary<string, CommandInfo> _commands = new(StringComparer.Ordinal);

    /// <summary>The commands by upper-case name.</summary>
    public IReadOnlyDictionary<string, CommandInfo> Commands => _commands;

    /// <summary>The last failure's text, or empty.</summary>
    public string IssuedErrorMessage { get; set; } = string.Empty;

    /// <summary>Registers a command; a name that is already defined keeps its first command and sets
    /// <see cref="IssuedErrorMessage"/>.</summary>
    public void AddCommand(string name, Action<CommandArg[]> proc, int min_arg_count, int max_arg_count, string help)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(proc);
        string key = name.ToUpperInvariant();
        if (_commands.ContainsKey(key))
        {
            IssuedErrorMessage = $"Command {key} is already defined.";
            return;
        }
        _commands.Add(key, new CommandInfo
        {
            proc = proc,
            min_arg_count = min_arg_count,
            max_arg_count = max_arg_count,
            help = help ?? string.Empty,
        });
    }

    /// <summary>
    /// Runs a registered command with <paramref name="args"/>. An unknown name or an argument count outside the
    /// command's bounds runs nothing and sets <see cref="IssuedErrorMessage"/>.
    /// </summary>
    /// <returns>Whether the command ran.</returns>
    public bool RunCommand(string name, params CommandArg[] args)
    {
        ArgumentNullException.ThrowIfNull(name);
        args ??= Array.Empty<CommandArg>();
        string key = name.ToUpperInvariant();
        if (!_commands.TryGetValue(key, out var command))
        {
            IssuedErrorMessage = $"Command {key} could not be found";
            return false;
        }
        if (args.Length < command.min_arg_count)
        {
            IssuedErrorMessage = ArgumentCountMessage(key, command, command.min_arg_count, "at least");
            return false;
        }
        if (command.max_arg_count > -1 && args.Length > command.max_arg_count)
        {
            IssuedErrorMessage = ArgumentCountMessage(key, command, command.max_arg_count, "at most");
            return false;
        }
        command.proc(args);
        return true;
    }

    private static string ArgumentCountMessage(string name, CommandInfo command, int bound, string direction)
    {
        string how = command.min_arg_count == command.max_arg_count ? "exactly" : direction;
        return $"{name} requires {how} {bound} argument{(bound == 1 ? "" : "s")}";
    }
}
