using System.Collections.Concurrent;
using Scalo.Engine;

namespace Corvenet.Core;

/// <summary>
/// The developer console: the process's one <see cref="Shell"/>, fed with command lines typed on a console line
/// (<see cref="Execute"/>) or, with <see cref="readStandardInput"/>, read from standard input. Lines are read off the
/// main thread and run on it, in the order they came; a line the shell refuses logs the shell's error. The console
/// also keeps the process's last log lines (<see cref="LastLines"/>) for a view to draw.
/// </summary>
public sealed class Terminal : Component
{
    /// <summary>Log lines kept for <see cref="LastLines"/>.</summary>
    public const int KeptLines = 200;

    /// <summary>Also run the lines of the process's standard input (read by one thread for the whole process).</summary>
    public bool readStandardInput = true;

    private static readonly ConcurrentQueue<string> standardInputLines = new();
    private static int readerStarted;
    private static readonly LogTail tail = new(KeptLines);
    private static int tailInstalled;

    private readonly Logger logger = LogManager.GetLogger(nameof(Terminal));
    private EngineHost? subscribedHost;

    /// <summary>The process's command shell; it lives as long as the process.</summary>
    public static CommandShell Shell { get; } = new();

    /// <summary>Counts every line added to the kept log lines: a view redraws when it changes.</summary>
    public static long LinesVersion => tail.Version;

    /// <summary>The newest <paramref name="count"/> kept log lines, oldest first. Any thread.</summary>
    public static IReadOnlyList<string> LastLines(int count) => tail.Last(count);

    /// <inheritdoc />
    protected override void Awake()
    {
        // The toolkit's loggers write to the application console; the console is wrapped once, for the process.
        if (Interlocked.Exchange(ref tailInstalled, 1) == 0)
            ApplicationConsole.Current = new TeeConsole(ApplicationConsole.Current, tail);
        subscribedHost = Host;
        subscribedHost.Log.MessageLogged += OnEngineEntry;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (readStandardInput && Interlocked.Exchange(ref readerStarted, 1) == 0)
            StartReader();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        while (standardInputLines.TryDequeue(out var line))
            Execute(line);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (subscribedHost != null)
            subscribedHost.Log.MessageLogged -= OnEngineEntry;
        subscribedHost = null;
    }

    /// <summary>
    /// Runs one command line: the first word names the command, the others are its arguments (split at blanks). An
    /// empty line does nothing. The line is echoed to the kept lines; a refusal or a failing command is logged.
    /// Main thread.
    /// </summary>
    /// <returns>Whether a command ran to its end.</returns>
    public bool Execute(string line)
    {
        var words = Words(line);
        if (words.Length == 0)
            return false;
        tail.Add("> " + line.Trim());
        var args = new CommandArg[words.Length - 1];
        for (int i = 1; i < words.Length; i++)
            args[i - 1] = new CommandArg(words[i]);
        try
        {
            if (Shell.RunCommand(words[0], args))
                return true;
            logger.Error(Shell.IssuedErrorMessage);
        }
        catch (Exception e)
        {
            logger.Error("Command " + words[0].ToUpperInvariant() + " failed: " + e.Message);
        }
        return false;
    }

    /// <summary>The words of a command line, split at blanks.</summary>
    public static string[] Words(string line) =>
        (line ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    // Engine warnings and errors (a component's exception among them) reach the kept lines too; its plain lines are
    // the engine's own chatter.
    private static void OnEngineEntry(LogEntry entry)
    {
        if (entry.Kind != LogKind.Log)
            tail.Add("[" + entry.Kind + "] " + entry.Message);
    }

    private static void StartReader()
    {
        var thread = new Thread(() =>
        {
            try
            {
                string? line;
                while ((line = Console.In.ReadLine()) != null)
                    standardInputLines.Enqueue(line);
            }
            catch (IOException)
            {
                // Standard input went away: there is nothing more to read.
            }
            catch (ObjectDisposedException)
            {
            }
        })
        {
            IsBackground = true,
            Name = "Terminal standard input",
        };
        thread.Start();
    }

    // The last lines written, in a ring; any thread.
    private sealed class LogTail(int capacity)
    {
        private readonly string[] ring = new string[capacity];
        private readonly object gate = new();
        private int next;
        private int count;
        private long version;

        public long Version => Interlocked.Read(ref version);

        public void Add(string line)
        {
            lock (gate)
            {
                ring[next] = line;
                next = (next + 1) % ring.Length;
                if (count < ring.Length)
                    count++;
                version++;
            }
        }

        public IReadOnlyList<string> Last(int wanted)
        {
            lock (gate)
            {
                int n = Math.Clamp(wanted, 0, count);
                var lines = new string[n];
                for (int i = 0; i < n; i++)
                    lines[i] = ring[(next - n + i + ring.Length) % ring.Length];
                return lines;
            }
        }
    }

    private sealed class TeeConsole(IApplicationConsole inner, LogTail tail) : IApplicationConsole
    {
        public void WriteLine(ConsoleChannel channel, string line)
        {
            inner.WriteLine(channel, line);
            tail.Add(line);
        }
    }
}
