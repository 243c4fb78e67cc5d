using System.Security.Cryptography;
using Corvenet.Core;

namespace Scalo.TestSupport;

/// <summary>A guest sign-in over the raw wire client (load clients, hand-made clients): connect with the device, then sign in under the name.</summary>
public static class GuestSignIn
{
    /// <summary>Connects <paramref name="client"/> as <paramref name="device"/> and signs it in as the guest <paramref name="name"/>; throws on a refusal.</summary>
    public static async Task<MasterWireClient> RunAsync(MasterWireClient client, Uri uri, RSA keyPair, string device, string name)
    {
        await client.ConnectAsync(uri, SecurityDefaults.ConnectionPassword, device, keyPair, CancellationToken.None);
        var bag = new CvnProperties();
        bag.Set("-userIsGuest", "");
        bag.Set("-userDeviceId", device);
        bag.Set("-userDeviceName", "wire client");
        bag.Set("-userName", name);
        var (status, _) = await client.SignInAsync(bag);
        if (status != ResponseStatus.Success)
            throw new InvalidOperationException("a guest sign-in answered " + status);
        return client;
    }
}
