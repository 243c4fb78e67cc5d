using Corvenet.Accounts.Tests.Support;
using Corvenet.Core;
using Scalo.Engine;
using Scalo.Engine.Testing;

namespace Corvenet.Accounts.Tests.SignIn;

/// <summary>
/// A headless game client on an engine loop of its own, with real stored settings in a file of the given folder
/// and a real client socket. <see cref="Auth"/> is an auth client on that socket; it is also installed as the
/// facade's, so a sign-in behaviour of this client drives it. A new instance on the same folder is a restarted
/// client: it reads the settings file the last one left.
/// </summary>
public sealed class SignInClient : IDisposable
{
    public SignInClient(string folder, string deviceId = "rig-device")
    {
        Folder = folder;
        SettingsPath = System.IO.Path.Combine(folder, "client-settings.cfg");
        Loop = new EngineLoopThread(options =>
        {
            options.SettingsPath = SettingsPath;
            options.DataPath = folder;
            options.DeviceUniqueId = deviceId;
            options.DeviceName = "sign-in rig";
        });
        Loop.Invoke(() =>
        {
            // Building the facade wires the access check of every client socket.
            _ = Cvn.Security;
            Socket = new WsClientSocket { Password = SecurityDefaults.ConnectionPassword };
            Auth = new CvnAuthClient(Socket);
            Cvn.Client.Auth = Auth;
        });
    }

    public string Folder { get; }

    public string SettingsPath { get; }

    public EngineLoopThread Loop { get; }

    public WsClientSocket Socket { get; private set; } = null!;

    public CvnAuthClient Auth { get; private set; } = null!;

    public StoredSettings Settings => Loop.Host.Settings;

    public T On<T>(Func<T> func) => Loop.Invoke(func);

    public void On(Action action) => Loop.Invoke(action);

    public void Connect(int port)
    {
        On(() => Socket.Connect("127.0.0.1", port, 10));
        Until(() => Socket.Status == ConnectionStatus.Connected, "the client did not connect");
    }

    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        if (!Loop.WaitUntil(condition, TimeSpan.FromSeconds(seconds)))
            throw new Xunit.Sdk.XunitException("Timed out: " + what);
    }

    /// <summary>Starts a sign-in on the loop and waits for its callback.</summary>
    public (AccountInfoPacket? Account, string? Error) SignIn(Action<SignInCallback> start)
    {
        var answer = new TaskCompletionSource<(AccountInfoPacket?, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        On(() => start((account, error) => answer.TrySetResult((account, error))));
        if (!answer.Task.Wait(TimeSpan.FromSeconds(30)))
            throw new Xunit.Sdk.XunitException("The sign-in was never answered");
        return answer.Task.Result;
    }

    /// <summary>Starts a request on the loop and waits for its callback.</summary>
    public (bool Ok, string Error) Request(Action<SuccessCallback> start)
    {
        var answer = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        On(() => start((ok, error) => answer.TrySetResult((ok, error))));
        if (!answer.Task.Wait(TimeSpan.FromSeconds(30)))
            throw new Xunit.Sdk.XunitException("The request was never answered");
        return answer.Task.Result;
    }

    public static string L(string key) => Cvn.Localization[key];

    public void Dispose()
    {
        try
        {
            Loop.Invoke(() => Socket.Close(false));
        }
        catch (Exception)
        {
            // The loop may already be gone after a failed test.
        }
        Loop.Dispose();
    }
}
