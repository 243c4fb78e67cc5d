/*
 * Starts a master with the auth module over a temporary folder and checks which keys its
 * AccessKeys holds afterwards. The keys file is written before Start, since the configure callback
 * hands over only its path.
 */
using Corvenet.Accounts.Tests.Support;
using Scalo.TestSupport;

namespace Corvenet.Accounts.Tests.Auth;

[Collection(MasterCollection.Name)]
public sealed class AccessKeysTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public async Task Every_line_of_the_access_keys_file_is_read_once()
    {
        File.WriteAllText(_data.File("keys.txt"), "alpha\n\nbeta\nalpha\n");

        await using var master = MasterHarness<AuthModule>.Start(_data, configure: m =>
        {
            m.useAccessKeys = true;
            m.accessKeysFile = _data.File("keys.txt");
        });

        // Four lines give three keys: the blank line counts as an empty key and the second alpha
        // collapses into the first.
        Assert.Equal(new[] { "", "alpha", "beta" }, master.Module.AccessKeys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_missing_file_or_keys_switched_off_still_start_the_master_with_no_keys(bool useAccessKeys)
    {
        File.WriteAllText(_data.File("unused.txt"), "gamma\n");

        await using var master = MasterHarness<AuthModule>.Start(_data, configure: m =>
        {
            m.useAccessKeys = useAccessKeys;
            // With the switch off the path names a file that exists and holds gamma, so an empty
            // result is owed to the switch and not to a missing file.
            m.accessKeysFile = useAccessKeys ? _data.File("missing.txt") : _data.File("unused.txt");
        });

        Assert.Empty(master.Module.AccessKeys);
        await using var client = await master.ConnectAsync();
        Assert.Equal(Corvenet.Core.ResponseStatus.Success, (await client.SignInAsync(Credentials.Guest("device-k"))).Status);
    }
}
