using Corvenet.Accounts;
using Corvenet.Core;
using Corvenet.Persistence.LiteDb;
using Corvenet.Services;
using Corvenet.Services.Analytics;
using Corvenet.Services.Chat;
using Corvenet.Services.Notifications;
using Corvenet.Services.Ping;
using Corvenet.Services.Web.Api;
using Corvenet.Services.Web.Http;
using Corvenet.Services.Web.Pages;
using Scalo.Engine;

namespace Scalo.App;

/// <summary>
/// The master server's scene: the role's start and stop banner, and the master host, which listens at the end of
/// its first frame on "-cvnMasterIp" and "-cvnMasterPort". Server modules go on objects under the host's object:
/// it initializes those it finds among its children.
/// </summary>
public static class MasterScene
{
    /// <summary>The resource that holds the censor's word list.</summary>
    public const string CensorWordsResource = "Censor/censored_words";

    /// <summary>Builds the scene.</summary>
    public static void Build(SceneBuildContext context)
    {
        var root = new GameObject("Master server");
        root.AddComponent(new RoleBanner { Role = "Master server" });
        // No early frames: every sign-in and message that connection threads hand to the main thread would wake the
        // loop for a frame of its own (at a thousand handshakes a second that costs the master about a tenth of its
        // CPU). A spawn request queued for an idle spawner goes out at the next paced frame.

        // An object of its own: the host keeps it across scene loads, which moves it out of this scene.
        var host = new GameObject("Master server host");
        var master = host.AddComponent(new MasterServerBehaviour());
        MasterRooms.ConfigurePermissions(master);

        // The censor's forbidden words: a comma-separated list shipped with the master (app/assets/Censor/). Sign-up
        // refuses user names with one of them; the chat screens messages, picked names and new channel names.
        var censor = new CensorModule();
        var words = context.Host.Resources.LoadText(CensorWordsResource);
        if (words != null)
            censor.wordsLists.Add(words);
        else
            Logs.Warn("The censor's word list " + CensorWordsResource + " was not found; no word is censored");
        new GameObject("Censor", host.Transform).AddComponent(censor);

        // Accounts and profiles go to a document-database server when the switches name one (-cvnDatabaseProvider
        // DocumentDb, -cvnDatabaseConfiguration with its connection string), to a SQL database when they name one
        // (-cvnDatabaseProvider MySql or Sqlite, -cvnDatabaseConnectionString), else to the embedded files in the data
        // folder (-dataPath). A server or database that cannot be reached stops the master from starting.
        var stores = MasterStores.Choose(Cvn.Args);

        // Accounts: the game's auth module over the accounts store (accounts.db in the data folder by default),
        // so players keep their accounts across restarts. Mail goes out only when an SMTP server is configured
        // with -cvnSmtpHost (and -cvnSmtpMailFrom and the other -cvnSmtp switches).
        var accountsDatabase = new GameObject("Accounts database", host.Transform).AddComponent(stores.Accounts(host));
        Mailer? mailer = null;
        if (Cvn.Args.IsProvided(Cvn.Args.Names.SmtpHost))
            mailer = new GameObject("Mailer", host.Transform).AddComponent(new SmtpMailer());
        new GameObject("Accounts", host.Transform).AddComponent(new ScaloAuthModule
        {
            databaseAccessorFactory = accountsDatabase,
            mailer = mailer,
        });

        // Profiles: restored on sign-in from the profiles store (profiles.db in the data folder by default), saved
        // a second after each change, pushed to the owner's client and served to rooms that hold the permission.
        // With -cvnDemoProfiles true the profile demo's module stands in for the game's: its profiles (a map of
        // items where the game keeps a list under the same key) live in demo-profiles.db, apart from the game's.
        bool demoProfiles = Cvn.Args.AsBool(Cvn.Args.Names.DemoProfiles, false);
        var profilesStore = stores.Profiles(host);
        if (demoProfiles && profilesStore is EmbeddedDatabaseAccessorFactory embedded)
            embedded.databaseName = MasterProfiles.DemoDatabaseName;
        var profilesDatabase = new GameObject("Profiles database", host.Transform).AddComponent(profilesStore);
        new GameObject("Profiles", host.Transform).AddComponent(demoProfiles
            ? MasterProfiles.CreateDemoModule(profilesDatabase)
            : MasterProfiles.CreateModule(profilesDatabase));

        // Rooms: registration by room servers that hold the permission key, one-time accesses, the games list.
        MasterRooms.AddModules(host);

        // Notices: every signed-in player receives what rooms and the notify page send, and the ten newest texts
        // sent to all when signing in. Achievements: defined in assets/Master/achievements.json, kept in profiles.
        var notifications = new GameObject("Notifications", host.Transform).AddComponent(new NotificationModule());
        var log = LogManager.GetLogger(nameof(MasterAchievements));
        new GameObject("Achievements", host.Transform).AddComponent(
            MasterAchievements.CreateModule(context.Host.Resources.LoadText(MasterAchievements.ResourcePath), error => log.Error(error)));

        // Chat: the game's accounts module is not the toolkit's AuthModule, so signing in does not enter the chat;
        // players enter it by picking a name.
        new GameObject("Chat", host.Transform).AddComponent(new ChatModule { useAuthModule = false });
        new GameObject("Ping", host.Transform).AddComponent(new PingModule());

        // The operator's web pages on 127.0.0.1:5056 (-cvnWebAddress, -cvnWebPort): the info page and the notify
        // endpoint, both behind -cvnWebServerUsername and -cvnWebServerPassword.
        var web = new GameObject("Web server", host.Transform);
        web.AddComponent(new HttpServerModule());
        new GameObject("Info page", web.Transform).AddComponent(new CvnInfoHttpController());
        new GameObject("Notify page", web.Transform).AddComponent(new NotificationHttpController { notificationModule = notifications });

        // Reports to a dashboard server only when one is named (-cvnDashboardIp, -cvnDashboardPort), presenting the
        // permission key; the admin API (-cvnApiAddress, -cvnApiPort) only when its credentials are set.
        var args = Cvn.Args;
        if (args.IsProvided(args.Names.DashboardIp) || args.IsProvided(args.Names.DashboardPort))
        {
            new GameObject("Dashboard connection").AddComponent<DashboardConnectionHelper>();
            new GameObject("Analytics", host.Transform).AddComponent(new AnalyticsModule());
        }
        if (args.IsProvided(args.Names.ApiUsername) || args.IsProvided(args.Names.ApiPassword))
            new GameObject("Admin API", host.Transform).AddComponent(new ApiModule());
    }
}
