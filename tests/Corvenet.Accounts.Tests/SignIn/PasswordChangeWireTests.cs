/*
 * Resets a password against a master whose auth module copies the incoming change payload before
 * handling it as usual. The test then searches those bytes for the plain password and e-mail, and
 * signs in to show that the master still understood them.
 */
using System.Collections.Concurrent;
using System.Text;
using Corvenet.Accounts.Tests.Support;
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Accounts.Tests.SignIn;

/// <summary>What the password change puts on the wire: the new password never travels in the clear.</summary>
[Collection(MasterCollection.Name)]
public sealed class PasswordChangeWireTests : IAsyncLifetime
{
    /// <summary>The toolkit's module, keeping every password-change payload as it arrived.</summary>
    public sealed class RecordingAuthModule : AuthModule
    {
        /// <summary>
        /// Static because the harness gets the module only as a type argument, leaving the test no
        /// instance to ask. Concurrent because the master's handler and the test may run on
        /// different threads.
        /// </summary>
        public static readonly ConcurrentQueue<byte[]> Payloads = new();

        protected override Task ChangePasswordMessageHandler(IIncomingMessage message)
        {
            Payloads.Enqueue(message.AsBytes());
            return base.ChangePasswordMessageHandler(message);
        }
    }

    private readonly TempFolder _data = new();
    private readonly TempFolder _clientFolder = new();
    private readonly RecordingSmtpServer _smtp = new();
    private MasterHarness<RecordingAuthModule> _master = null!;
    private SignInClient _client = null!;

    public Task InitializeAsync()
    {
        // The queue outlives a test instance, so it is emptied before a new master can add to it.
        RecordingAuthModule.Payloads.Clear();
        _master = MasterHarness<RecordingAuthModule>.Start(_data, _smtp);
        _client = new SignInClient(_clientFolder.Path);
        _client.Connect(_master.Port);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _master.DisposeAsync();
        _smtp.Dispose();
        _clientFolder.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void The_password_change_is_encrypted_with_the_session_key()
    {
        var credentials = new CvnProperties();
        credentials.Set("-userName", "Peggy");
        credentials.Set("-userPassword", "peggys-pass");
        credentials.Set("-userEmail", "peggy@scalo.test");
        Assert.True(_client.Request(cb => _client.Auth.SignUp(credentials, cb)).Ok);
        Assert.True(_client.Request(cb => _client.Auth.RequestPasswordReset("peggy@scalo.test", cb)).Ok);
        var code = System.Text.RegularExpressions.Regex.Match(_smtp.Next().HtmlBody!, "<h1>([A-Za-z0-9]{6})</h1>").Groups[1].Value;

        var (ok, error) = _client.Request(cb => _client.Auth.ChangePassword("peggy@scalo.test", code, "SecretNewWord42", cb));

        Assert.True(ok, error);
        // Exactly one payload must have arrived; an empty queue would otherwise let the checks
        // below pass on nothing.
        var payload = Assert.Single(RecordingAuthModule.Payloads);
        // Plain ASCII text survives UTF-8 decoding even among invalid bytes, so an unencrypted
        // password would be found.
        Assert.DoesNotContain("SecretNewWord42", Encoding.UTF8.GetString(payload));
        Assert.DoesNotContain("peggy@scalo.test", Encoding.UTF8.GetString(payload));
        // Shows the master recovered the exact new password; an unreadable payload alone would
        // also pass the checks above.
        Assert.Equal("Peggy", _client.SignIn(cb => _client.Auth.SignInWithLoginAndPassword("Peggy", "SecretNewWord42", cb)).Account!.Username);
    }
}
