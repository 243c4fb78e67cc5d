using System.Security.Cryptography;
using Corvenet.Core;
using Scalo.TestSupport;

namespace Corvenet.Rooms.Tests;

/// <summary>
/// Many players signed in as guests through bare wire clients that share one RSA key pair, so a crowd signs in
/// in the time the master takes rather than the time the test takes to make keys.
/// </summary>
internal static class WirePlayers
{
    private static readonly RSA SharedKeys = RSA.Create(2048);

    public static async Task<List<MasterWireClient>> SignInAsync(int port, int count)
    {
        var uri = new Uri($"ws://127.0.0.1:{port}/cvn");
        var clients = new List<MasterWireClient>();
        var tasks = new List<Task>();
        for (var i = 0; i < count; i++)
        {
            var client = new MasterWireClient(new CvnAesEnvelope(SecurityDefaults.Salt));
            clients.Add(client);
            var device = "crowd-" + Guid.NewGuid().ToString("N");
            tasks.Add(Task.Run(async () =>
            {
                await client.ConnectAsync(uri, SecurityDefaults.ConnectionPassword, device, SharedKeys, CancellationToken.None);
                var bag = new CvnProperties();
                bag.Set("-userIsGuest", "");
                bag.Set("-userDeviceId", device);
                bag.Set("-userDeviceName", "crowd");
                bag.Set("-userName", "crowd" + device[6..14]);
                var (status, _) = await client.SignInAsync(bag);
                if (status != ResponseStatus.Success)
                    throw new InvalidOperationException("a guest sign-in answered " + status);
            }));
        }
        await Task.WhenAll(tasks);
        return clients;
    }
}
