using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.Tests.Backends;
using Corvenet.Persistence.Tests.Support;

namespace Corvenet.Persistence.Tests.Behaviour;

/// <summary>
/// Sign-in, sign-up, extra properties and profiles through the real auth and profiles modules of a real master,
/// over every back end; each case restarts the master on the same storage, so what it checks was stored.
/// </summary>
[Collection(MasterCollection.Name)]
public abstract class MasterStoreSuite<TBackend> : IDisposable where TBackend : StoreBackend, new()
{
    private readonly TBackend _backend = new();

    public void Dispose() => _backend.Dispose();

    [SkippableFact]
    public void Guest_sign_ins_from_one_device_resume_one_stored_account()
    {
        string first;
        using (var master = MasterStack.Start(_backend))
        {
            var (status, account) = master.SignIn(master.Connect(), MasterStack.Guest("phone-7"));
            Assert.Equal(ResponseStatus.Success, status);
            first = account!.Id;
            Assert.True(account.IsGuest);
        }

        using (var master = MasterStack.Start(_backend))
        {
            var (status, account) = master.SignIn(master.Connect(), MasterStack.Guest("phone-7"));
            Assert.Equal(ResponseStatus.Success, status);
            Assert.Equal(first, account!.Id);
            // Another device is another guest.
            Assert.NotEqual(first, master.SignIn(master.Connect(), MasterStack.Guest("phone-8")).Account!.Id);
        }
    }

    [SkippableFact]
    public void Sign_up_then_password_sign_in_then_token_sign_in_find_one_account()
    {
        // Twelve characters: the longest name sign-up takes, and a token longer than 128 characters.
        const string name = "cliffhanger1";
        using (var master = MasterStack.Start(_backend))
        {
            var signUp = master.RequestEncrypted(master.Connect(), CvnOpCodes.SignUp,
                MasterStack.Bag(("-userName", name), ("-userPassword", "correct horse"), ("-userEmail", "cliff@scalo.test"),
                    ("-userDeviceId", "laptop-1"), ("-userDeviceName", "test rig")));
            Assert.Equal(ResponseStatus.Success, signUp.Status);
        }

        string id, token;
        using (var master = MasterStack.Start(_backend))
        {
            Assert.Equal(ResponseStatus.Invalid,
                master.SignIn(master.Connect(), MasterStack.Bag(("-userName", name), ("-userPassword", "wrong horse!"))).Status);
            var (status, account) = master.SignIn(master.Connect(), MasterStack.Bag(("-userName", name), ("-userPassword", "correct horse")));
            Assert.Equal(ResponseStatus.Success, status);
            Assert.False(account!.IsGuest);
            Assert.Equal("cliff@scalo.test", account.Email);
            (id, token) = (account.Id, account.Token);
            // The token holds the account id: with a 36-character id it is longer than 128 characters.
            Assert.True(token.Length > 128 || id.Length < 36, "token of " + token.Length + " characters");
        }

        using (var master = MasterStack.Start(_backend))
        {
            var (status, account) = master.SignIn(master.Connect(), MasterStack.Bag(("token", token)));
            Assert.Equal(ResponseStatus.Success, status);
            Assert.Equal((id, name), (account!.Id, account.Username));
        }
    }

    [SkippableFact]
    public void Extra_properties_bound_to_an_account_come_back_with_it_after_a_restart()
    {
        string id;
        using (var master = MasterStack.Start(_backend))
        {
            var player = master.Connect();
            id = master.SignIn(player, MasterStack.Guest("tablet-3")).Account!.Id;
            var bound = master.Request(player, CvnOpCodes.BindExtraProperties,
                MasterStack.Bag(("skin", "teal"), ("motto", "up, \"always\" up")).ToBytes());
            Assert.Equal(ResponseStatus.Success, bound.Status);
        }

        using (var master = MasterStack.Start(_backend))
        {
            var account = master.SignIn(master.Connect(), MasterStack.Guest("tablet-3")).Account!;
            Assert.Equal(id, account.Id);
            Assert.Equal("teal", account.ExtraProperties.AsString("skin", ""));
            Assert.Equal("up, \"always\" up", account.ExtraProperties.AsString("motto", ""));
        }
    }

    [SkippableFact]
    public void A_profile_changed_by_a_room_is_there_again_after_a_restart()
    {
        string userId;
        using (var master = MasterStack.Start(_backend))
        {
            var player = master.Connect();
            userId = master.SignIn(player, MasterStack.Guest("console-9")).Account!.Id;
            MasterStack.Until(() => master.OnLoop(() => master.Profiles.GetProfileByUserId(userId) != null), "no profile was loaded");

            var changed = Shape(new ObservableServerProfile(userId));
            changed.Get<ObservableInt>(MasterStack.Gold)!.Value = 42;
            changed.Get<ObservableString>(MasterStack.DisplayName)!.Value = "Zoë \"the\" climber \\o/";
            changed.Get<ObservableListString>(MasterStack.Items)!.Add("grappling-hook");
            var room = master.ConnectRoom();
            master.OnLoop(() =>
            {
                room.SendMessage(CvnOpCodes.ServerUpdateProfileValues, MasterStack.ProfileBatch(userId, changed.GetUpdates()));
                return 0;
            });
            MasterStack.Until(() => master.OnLoop(() => master.Profiles.GetProfileByUserId(userId)!.Get<ObservableInt>(MasterStack.Gold)!.Value) == 42,
                "the room's change did not reach the profile");
        }

        using (var master = MasterStack.Start(_backend))
        {
            var player = master.Connect();
            Assert.Equal(userId, master.SignIn(player, MasterStack.Guest("console-9")).Account!.Id);
            var (status, data) = master.Request(player, CvnOpCodes.ClientFillInProfileValues, new byte[4]);
            Assert.Equal(ResponseStatus.Success, status);
            var restored = Shape(new ObservableServerProfile(userId));
            restored.FromBytes(data);
            Assert.Equal(42, restored.Get<ObservableInt>(MasterStack.Gold)!.Value);
            Assert.Equal("Zoë \"the\" climber \\o/", restored.Get<ObservableString>(MasterStack.DisplayName)!.Value);
            Assert.Equal(["starter-hat", "grappling-hook"], restored.Get<ObservableListString>(MasterStack.Items)!.Value);
        }
    }

    private static ObservableServerProfile Shape(ObservableServerProfile profile)
    {
        profile.Add(new ObservableInt(MasterStack.Gold, 100));
        profile.Add(new ObservableString(MasterStack.DisplayName, "nobody"));
        profile.Add(new ObservableListString(MasterStack.Items, ["starter-hat"]));
        return profile;
    }
}

public sealed class LiteDbMasterTests : MasterStoreSuite<LiteDbBackend>;

public sealed class SqliteMasterTests : MasterStoreSuite<SqliteBackend>;

public sealed class MariaDbMasterTests : MasterStoreSuite<MariaDbBackend>;

public sealed class DocumentDbMasterTests : MasterStoreSuite<DocumentDbBackend>;

public sealed class DocumentDbServerMasterTests : MasterStoreSuite<DocumentDbServerBackend>;
