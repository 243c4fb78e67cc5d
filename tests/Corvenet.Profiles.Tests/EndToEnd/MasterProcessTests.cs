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
            await master.WaitListeningAsync(port, TimeSpan.FromSeconds(60));
            var (player, _) = stack.SignInGuest("process-phone");
            var client = stack.OnClient(() => new CvnProfilesClient(player));
            var mine = new ObservableProfile();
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
}
