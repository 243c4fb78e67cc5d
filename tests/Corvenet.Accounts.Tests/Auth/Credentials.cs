/*
 * Builds the property bags that the auth tests send as sign-in, sign-up and password-change
 * requests. The helpers choose the keys for one kind of request each and hand them to Bag, which
 * sets them one by one on a new CvnProperties.
 */
using Corvenet.Core;

namespace Corvenet.Accounts.Tests.Auth;

/// <summary>Credential bags as the client sends them.</summary>
internal static class Credentials
{
    public static CvnProperties Bag(params (string Key, string Value)[] entries)
    {
        var bag = new CvnProperties();
        foreach (var (key, value) in entries)
            bag.Set(key, value);
        return bag;
    }

    /// <summary>
    /// An empty nickname leaves the -userName key out altogether instead of sending it empty, so a
    /// test can play a client that names nobody.
    /// </summary>
    public static CvnProperties Guest(string deviceId = "", string nickname = "") =>
        nickname.Length == 0
            ? Bag(("-userIsGuest", ""), ("-userDeviceId", deviceId), ("-userDeviceName", "test rig"))
            : Bag(("-userIsGuest", ""), ("-userDeviceId", deviceId), ("-userDeviceName", "test rig"), ("-userName", nickname));

    public static CvnProperties Token(string token) => Bag(("token", token));

    public static CvnProperties Login(string username, string password) => Bag(("-userName", username), ("-userPassword", password));

    public static CvnProperties Email(string email) => Bag(("-userEmail", email));

    public static CvnProperties SignUp(string username, string password, string email, string deviceId = "dev-signup") =>
        Bag(("-userName", username), ("-userPassword", password), ("-userEmail", email), ("-userDeviceId", deviceId),
            ("-userDeviceName", "test rig"));

    /// <summary>
    /// Ends in ToBytes, so the result is a finished payload and not a bag.
    /// </summary>
    public static byte[] ChangePassword(string email, string code, string password) =>
        Bag(("-resetPasswordEmail", email), ("-resetPasswordCode", code), ("-resetPassword", password)).ToBytes();
}
