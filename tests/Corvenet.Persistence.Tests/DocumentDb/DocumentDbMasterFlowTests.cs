using System.Text;
using System.Text.RegularExpressions;
using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.Tests.Backends;
using Corvenet.Persistence.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Persistence.Tests.DocumentDb;

/// <summary>The real auth and profiles modules of a master on the document-database bridge, where it differs from the other stores.</summary>
[Collection(MasterCollection.Name)]
public sealed class DocumentDbMasterFlowTests
{
    [Fact]
    public void A_mailed_reset_code_changes_the_password_once()
    {
        using var backend = new DocumentDbBackend();
        using var smtp = new RecordingSmtpServer();
        using var master = MasterStack.Start(backend, smtp.Port);
        var player = master.Connect();
        Assert.Equal(ResponseStatus.Success, master.RequestEncrypted(player, CvnOpCodes.SignUp, MasterStack.Bag(
            ("-userName", "resetter"), ("-userPassword", "old password"), ("-userEmail", "reset@scalo.test"))).Status);

        Assert.Equal(ResponseStatus.Success, master.Request(player, CvnOpCodes.GetPasswordResetCode, Encoding.UTF8.GetBytes("reset@scalo.test")).Status);
        var code = Regex.Match(smtp.Next().HtmlBody!, "<h1>([A-Za-z0-9]{6})</h1>").Groups[1].Value;
        var change = MasterStack.Bag((AuthModuleBase.ResetEmailKey, "reset@scalo.test"), (AuthModuleBase.ResetCodeKey, code),
            (AuthModuleBase.ResetPasswordKey, "new password"));

        Assert.Equal(ResponseStatus.Success, master.RequestEncrypted(player, CvnOpCodes.ChangePassword, change).Status);
        Assert.NotEqual(ResponseStatus.Success, master.RequestEncrypted(player, CvnOpCodes.ChangePassword, change).Status);
        Assert.Equal(ResponseStatus.Invalid,
            master.SignIn(master.Connect(), MasterStack.Bag(("-userName", "resetter"), ("-userPassword", "old password"))).Status);
        Assert.Equal(ResponseStatus.Success,
            master.SignIn(master.Connect(), MasterStack.Bag(("-userName", "resetter"), ("-userPassword", "new password"))).Status);
    }

    [Fact]
    public void A_profile_the_store_will_not_read_is_not_loaded_nor_written_and_comes_back_once_it_answers()
    {
        using var backend = new DocumentDbBackend();
        var standIn = backend.StandIn!;
        string userId;
        using (var master = MasterStack.Start(backend))
        {
            var player = master.Connect();
            userId = master.SignIn(player, MasterStack.Guest("flaky-1")).Account!.Id;
            MasterStack.Until(() => master.OnLoop(() => master.Profiles.GetProfileByUserId(userId) != null), "no profile was loaded");
            master.OnLoop(() => master.Profiles.GetProfileByUserId(userId)!.Get<ObservableInt>(MasterStack.Gold)!.Value = 42);
        }
        var writes = standIn.Count("insert", "profiles") + standIn.Count("update", "profiles");

        standIn.Refuse("find", "profiles");
        using (var master = MasterStack.Start(backend))
        {
            var player = master.Connect();
            Assert.Equal(userId, master.SignIn(player, MasterStack.Guest("flaky-1")).Account!.Id);
            Assert.NotEqual(ResponseStatus.Success, master.Request(player, CvnOpCodes.ClientFillInProfileValues, new byte[4]).Status);
            Assert.Null(master.OnLoop(() => master.Profiles.GetProfileByUserId(userId)));
        }
        Assert.Equal(writes, standIn.Count("insert", "profiles") + standIn.Count("update", "profiles"));

        standIn.Answer("find", "profiles");
        using (var master = MasterStack.Start(backend))
        {
            var player = master.Connect();
            master.SignIn(player, MasterStack.Guest("flaky-1"));
            var (status, data) = master.Request(player, CvnOpCodes.ClientFillInProfileValues, new byte[4]);
            Assert.Equal(ResponseStatus.Success, status);
            var restored = new ObservableServerProfile(userId);
            restored.Add(new ObservableInt(MasterStack.Gold, 100));
            restored.FromBytes(data);
            Assert.Equal(42, restored.Get<ObservableInt>(MasterStack.Gold)!.Value);
        }
    }

    [Fact]
    public void A_master_whose_server_cannot_be_reached_logs_the_failure_and_does_not_start()
    {
        using var backend = new UnreachableDocumentDbBackend();
        using var factoryLog = LogRecorder.Named("AccountsDatabaseAccessorFactory");
        using var moduleLog = LogRecorder.Named(nameof(ScaloAuthModule));

        using var master = MasterStack.StartExpectingFailure(backend);

        Assert.False(master.IsRunning);
        Assert.Equal(1, master.ExitCode);
        Assert.Contains("Failed to setup DocumentDb", factoryLog.Errors);
        Assert.Contains((LogLevel.Fatal, "Account database implementation was not found in ScaloAuthModule"), moduleLog.Lines);
        Assert.DoesNotContain(factoryLog.Lines.Concat(moduleLog.Lines), line => line.Text.Contains(UnreachableDocumentDbBackend.Password, StringComparison.Ordinal));
    }
}
