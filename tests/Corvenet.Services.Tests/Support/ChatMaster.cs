using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.LiteDb;
using Corvenet.Services.Chat;
using Corvenet.Services.Ping;
using Scalo.Engine;
using Scalo.Engine.Testing;
using Scalo.TestSupport;

namespace Corvenet.Services.Tests.Support;

/// <summary>
/// A real master in this process: an engine loop on its own thread running the master host with the censor
/// (its words given), the chat on a stepped clock and the ping module; optionally the toolkit's accounts module
/// over an embedded accounts file in a temporary folder. Clients connect over loopback WebSockets.
/// </summary>
public sealed class ChatMaster : IDisposable
{
    private readonly TempFolder _data = new("scalo-chat");
    private readonly EngineLoopThread _loop;
    private MasterServerBehaviour _master = null!;

    private ChatMaster(string censoredWords, bool withAuth, bool withChat, Action<ChatModule>? configure)
    {
        _loop = new EngineLoopThread(options => options.DataPath = _data.Path);
        // Server peers are made on socket threads, which find their host as the process's host.
        _loop.Host.MakeProcessHost();
        _loop.Invoke(() =>
        {
            var root = new GameObject("Master");
            _master = root.AddComponent(new MasterServerBehaviour { serverIp = "127.0.0.1", serverPort = 0 });
            new GameObject("Censor", root.Transform).AddComponent(new CensorModule { wordsLists = { censoredWords } });
            if (withAuth)
            {
                var factory = new AccountsEmbeddedDbAccessorFactory { databaseFolder = _data.Path };
                new GameObject("Accounts database", root.Transform).AddComponent(factory);
                Auth = new GameObject("Accounts", root.Transform).AddComponent(new AuthModule { databaseAccessorFactory = factory });
            }
            if (withChat)
            {
                var chat = new ChatModule { Clock = Clock, useAuthModule = withAuth };
                configure?.Invoke(chat);
                Chat = new GameObject("Chat", root.Transform).AddComponent(chat);
            }
            Ping = new GameObject("Ping", root.Transform).AddComponent(new PingModule());
        });
        if (!_loop.WaitUntil(() => _master.IsRunning, TimeSpan.FromSeconds(20)))
            throw new TimeoutException("The master did not start");
        Port = _loop.Invoke(() => _master.Port);
    }

    /// <summary>Starts a master whose censor forbids <paramref name="censoredWords"/> (comma-separated).</summary>
    public static ChatMaster Start(string censoredWords = "darn, heck", bool withAuth = false, bool withChat = true,
        Action<ChatModule>? configure = null) =>
        new(censoredWords, withAuth, withChat, configure);

    /// <summary>The clock of the chat's rate limit.</summary>
    public SteppedClock Clock { get; } = new();

    public ChatModule Chat { get; private set; } = null!;

    public PingModule Ping { get; private set; } = null!;

    public AuthModule? Auth { get; private set; }

    public int Port { get; }

    /// <summary>A new chat client connected to this master.</summary>
    public ChatRig Connect()
    {
        var rig = new ChatRig();
        rig.Connect(Port);
        return rig;
    }

    /// <summary>Reads chat state under the module's lock.</summary>
    public T Read<T>(Func<ChatModule, T> read)
    {
        lock (Chat.SyncRoot)
            return read(Chat);
    }

    public void Dispose()
    {
        // Quitting the loop destroys the scene: the master stops and the accounts file is closed.
        _loop.Dispose();
        _data.Dispose();
    }
}
