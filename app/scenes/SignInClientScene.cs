using Corvenet.Accounts;
using Corvenet.Core;
using Scalo.App.Client;
using Scalo.Engine;

namespace Scalo.App;

/// <summary>
/// A client that connects to the master ("-cvnMasterIp", "-cvnMasterPort") and signs in: the master connector,
/// the sign-in behaviour (a remembered sign-in signs in by token on the next start), and the stand-in for the
/// sign-in views that uses the behaviour's default credentials when "-cvnUseDefaultCredentials true" is given.
/// </summary>
public static class SignInClientScene
{
    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Sign-in client");
        root.AddComponent(new RoleBanner { Role = "Sign-in client" });

        new GameObject("Master connector").AddComponent<ClientToMasterConnector>();
        new GameObject("Sign-in").AddComponent<AuthBehaviour>();
        new GameObject("Sign-in views").AddComponent<DefaultCredentialsSignIn>();
    }
}
