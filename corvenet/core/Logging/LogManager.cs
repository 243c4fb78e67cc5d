namespace Corvenet.Core;

/// <summary>
/// The process-wide registry of loggers: one logger per name, the appenders, the global level, and the pool of
/// the newest <see cref="InitializationPoolSize"/> messages logged before <see cref="Initialize"/>.
/// All state is guarded by one lock, so every member may be called from any thread.
/// </summary>
public static class LogManager
{
    private static readonly object Sync = new();
    private static readonly List<LogHandler> Appenders = new();
    private static readonly Dictionary<string, Logger> Loggers = new(StringComparer.Ordinal);
    private static readonly Queue<PooledLog> Pool = new();
    private static volatile bool _initialized;
    private static LogLevel _globalLogLevel = LogLevel.Info;

    /// <summary>Capacity of the early-log pool: only the newest 100 messages are kept.</summary>
    public const int InitializationPoolSize = 100;

    /// <summary>
    /// The level of loggers whose own level is <see cref="LogLevel.Global"/>, and the starting level of new loggers.
    /// </summary>
    public static LogLevel GlobalLogLevel
    {
        get => _globalLogLevel;
        set => _globalLogLevel = value;
    }

    /// <summary>The registry's level; always All, which lets every message through to the appenders.</summary>
    public static LogLevel LogLevel => LogLevel.All;

    /// <summary>False until <see cref="Initialize"/> has run.</summary>
    public static bool IsInitialized => _initialized;

    /// <summary>
    /// Attaches the appenders to every logger, sets the global level, stops pooling and prints the pooled
    /// messages oldest first through their own loggers.
    /// </summary>
    public static void Initialize(IEnumerable<LogHandler> appenders, LogLevel globalLogLevel)
    {
        ArgumentNullException.ThrowIfNull(appenders);
        PooledLog[] pending;
        lock (Sync)
        {
            var previous = Appenders.ToArray();
            Appenders.Clear();
            _globalLogLevel = globalLogLevel;
            Appenders.AddRange(appenders);
            var remove = new List<LogHandler>(previous) { OnPooledLoggerLog };
            foreach (var logger in Loggers.Values)
                logger.SwapHandlers(remove, Appenders);
            _initialized = true;
            pending = Pool.ToArray();
            Pool.Clear();
        }

        // Re-log outside the lock: appenders may be slow, and a handler that logs must not deadlock.
        foreach (var entry in pending)
            entry.Logger.Log(entry.LogLevel, entry.Message);
    }

    /// <summary>Adds an appender and attaches it to every registered logger.</summary>
    public static void AddAppender(LogHandler appender)
    {
        ArgumentNullException.ThrowIfNull(appender);
        lock (Sync)
            AddAppenderLocked(appender);
    }

    private static void AddAppenderLocked(LogHandler appender)
    {
        Appenders.Add(appender);
        foreach (var logger in Loggers.Values)
            logger.OnLogEvent += appender;
    }

    /// <summary>The logger of this name, made on first use; pooled until initialization.</summary>
    public static Logger GetLogger(string name) => GetLogger(name, true);

    /// <summary>
    /// The logger of this name, made on first use. The same name always gives the same logger. Before
    /// initialization, with <paramref name="poolUntilInitialized"/>, its messages go to the early-log pool.
    /// </summary>
    public static Logger GetLogger(string name, bool poolUntilInitialized)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Sync)
        {
            if (!Loggers.TryGetValue(name, out var logger))
            {
                logger = CreateLogger(name);
                Loggers.Add(name, logger);
            }

            if (!_initialized && poolUntilInitialized)
            {
                // Detach first so asking twice does not pool each message twice.
                logger.OnLogEvent -= OnPooledLoggerLog;
                logger.OnLogEvent += OnPooledLoggerLog;
            }

            return logger;
        }
    }

    /// <summary>A new logger at <see cref="GlobalLogLevel"/> with the current appenders; not registered.</summary>
    public static Logger CreateLogger(string name)
    {
        lock (Sync)
        {
            var logger = new Logger(name) { LogLevel = _globalLogLevel };
            foreach (var appender in Appenders)
                logger.OnLogEvent += appender;
            return logger;
        }
    }

    /// <summary>The pooling handler: keeps the newest <see cref="InitializationPoolSize"/> early messages.</summary>
    public static void OnPooledLoggerLog(Logger logger, LogLevel level, object? message)
    {
        LogHandler[] late;
        lock (Sync)
        {
            if (!_initialized)
            {
                PoolLocked(logger, level, message);
                return;
            }

            late = Appenders.ToArray();
        }

        // Logged through the handlers of before Initialize, but pooling has ended: deliver it to the appenders
        // now rather than lose it.
        foreach (var appender in late)
            appender(logger, level, message);
    }

    private static void PoolLocked(Logger logger, LogLevel level, object? message)
    {
        var entry = Pool.Count < InitializationPoolSize ? new PooledLog() : Pool.Dequeue();
        entry.LogLevel = level;
        entry.Logger = logger;
        entry.Message = message;
        entry.Date = DateTime.Now;
        Pool.Enqueue(entry);
    }

    /// <summary>Number of messages waiting in the early-log pool.</summary>
    internal static int PooledCount
    {
        get
        {
            lock (Sync)
                return Pool.Count;
        }
    }

    /// <summary>Returns the registry to its state at process start, for tests that exercise initialization.</summary>
    internal static void ResetForTests()
    {
        lock (Sync)
        {
            foreach (var logger in Loggers.Values)
            {
                logger.OnLogEvent -= OnPooledLoggerLog;
                foreach (var appender in Appenders)
                    logger.OnLogEvent -= appender;
            }
            Loggers.Clear();
            Appenders.Clear();
            Pool.Clear();
            _initialized = false;
            _globalLogLevel = LogLevel.Info;
        }

        Logs.ResetForTests();
    }
}
