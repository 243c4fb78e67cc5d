namespace Corvenet.Core;

/// <summary>One argument of a console command.</summary>
public readonly struct CommandArg
{
    /// <summary>An argument holding <paramref name="text"/>.</summary>
    public CommandArg(string text) => String = text;

    /// <summary>The argument's text.</summary>
    public string String { get; }

    /// <inheritdoc />
    public override string ToString() => String;
}
