namespace Scalo.Engine.UI;

/// <summary>The UI's drawing commands for one frame, in draw order; reused from frame to frame.</summary>
public sealed class UiDrawList
{
    private UiCommand[] commands = new UiCommand[256];

    /// <summary>Number of commands.</summary>
    public int Count { get; private set; }

    /// <summary>The commands in draw order.</summary>
    public ReadOnlySpan<UiCommand> Commands => commands.AsSpan(0, Count);

    internal void Clear()
    {
        // Drop references so destroyed elements can be collected; the array itself stays.
        Array.Clear(commands, 0, Count);
        Count = 0;
    }

    /// <summary>Appends a command.</summary>
    public void Add(in UiCommand command)
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[Count++] = command;
    }
}
