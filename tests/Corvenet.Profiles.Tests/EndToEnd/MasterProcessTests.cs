/*
 * Runs the master as a process of its own and reaches it through a ProfilesStack connected to its
 * port. Both tests take a free port, start the process on a temporary folder, wait until it
 * listens, sign in a guest and fill a local profile. Once the stack is disposed, they check which
 * database file the folder holds and that Stop returns 0. The process is kept in a field so that
 * Dispose can end it when an assertion fails halfway.
 */
using Corvenet.Accounts;
using Scalo.TestSupport;

namespace Corvenet.Profiles.Tests;

/// <summary>The executable's master scene keeps players' profiles.</summary>
[Collection(StackCollection.Name)]
public sealed class MasterProcessTests : IDisposable
{
    private readonly TempFolder _data = new();
    private ScaloProcess? _master;

    public void Dispose()
    {
        // The process goes first because it keeps its database in the folder that is deleted next.
        // It is null if a test failed before starting it.
        _master?.Dispose();
        _data.Dispose();
    }

    [Fact]
    public async Task A_signed_in_player_fills_the_profile_the_master_process_keeps_in_its_data_folder()
    {
        var port = LoopbackPort.Free();
        var master = _master = ScaloProcess.StartMaster(_data.Path, port, _data.Path);
        using (var stack = new ProfilesStack(externalMasterPort: port))
        {
            // The sign-in needs a listening master, and a new process takes time to get there, so
            // this wait has to come first.
            await master.WaitListeningAsync(port, TimeSpan.FromSeconds(60));
            var (player, _) = stack.SignInGuest("process-phone");
            var client = stack.OnClient(() => new CvnProfilesClient(player));
            var mine = new ObservableProfile();
            // Gold and name start with values the master would not send, so the 0 and the empty
            // text below show that the fill overwrote them.
            mine.Add(new ObservableInt(ProfilePropertyOpCodes.gold, -1));
            mine.Add(new ObservableString(ProfilePropertyOpCodes.displayName, "unset"));
            mine.Add(new ObservableListString(ProfilePropertyOpCodes.items, ["local-only"]));
            var (ok, error) = stack.Fill(done => client.FillInProfileValues(mine, done));
            Assert.True(ok, error);
            Assert.Equal(0, mine.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Value);
            Assert.Equal("", mine.Get<ObservableString>(ProfilePropertyOpCodes.displayName)!.Value);
        }
        Assert.True(File.Exists(Path.Combine(_data.Path, "profiles.db")));

        Assert.Equal(0, master.Stop());
    }

    [Fact]
    public async Task With_the_demo_switch_the_master_keeps_the_demo_profiles_in_a_store_of_their_own_and_runs_the_store()
    {
        var port = LoopbackPort.Free();
        // The demo address given here comes back as the front part of the default avatar checked
        // below, so the two must change together.
        var master = _master = ScaloProcess.Start(_data.Path,
            ["-scene", "MasterScene", "-cvnMasterIp", "127.0.0.1", "-cvnMasterPort", port.ToString(), "-dataPath", _data.Path,
                "-cvnWebPort", "0", "-cvnDemoProfiles", "true", "-cvnDemoWebUrl", "https://127.0.0.1:8443"]);
        using (var stack = new ProfilesStack(externalMasterPort: port))
        {
            await master.WaitListeningAsync(port, TimeSpan.FromSeconds(60));
            var (player, _) = stack.SignInGuest("demo-phone");
            var client = stack.OnClient(() => new CvnProfilesClient(player));
            var mine = new ObservableProfile();
            Corvenet.Examples.BasicProfile.ProfileProperties.Fill(mine);
            var (ok, error) = stack.Fill(done => client.FillInProfileValues(mine, done));
            Assert.True(ok, error);
            Assert.Equal(2, mine.Get<ObservableString>(ProfilePropertyOpCodes.displayName)!.Value!.Split(' ').Length);
            Assert.Equal("https://127.0.0.1:8443/avatars/default.png", mine.Get<ObservableString>(ProfilePropertyOpCodes.avatarUrl)!.Value);

            var buy = new Corvenet.Examples.BasicProfile.BuySellItemPacket { Id = "potion", Price = 30, Currency = "gold" };
            Assert.Equal(Corvenet.Core.ResponseStatus.Success, stack.Request(player, Corvenet.Examples.BasicProfile.MessageOpCodes.BuyDemoItem, buy.ToBytes()).Status);
            // The master pushes the change; the credit may add its gold a second at a time meanwhile.
            var items = mine.Get<ObservableDictStringInt>(ProfilePropertyOpCodes.items)!;
            ProfilesStack.Until(() => stack.OnClient(() => items.ContainsKey("potion")), "the pushed item");
            // The purchase takes 50 gold down to 20. The upper bound leaves room for fifteen
            // credits of 1 gold on a slow machine.
            Assert.InRange(stack.OnClient(() => mine.Get<ObservableInt>(ProfilePropertyOpCodes.gold)!.Value), 20, 35);
        }
        Assert.True(File.Exists(Path.Combine(_data.Path, "demo-profiles.db")));
        // The demo must not touch the regular store, so its file may not even exist.
        Assert.False(File.Exists(Path.Combine(_data.Path, "profiles.db")));

        Assert.Equal(0, master.Stop());
    }
}
