namespace Corvenet.Core;

/// <summary>
/// The names of the well-known switches. Each name also serves as a key of spawn options, which a spawner turns
/// into the switches of the room process it starts. Reached as <c>Cvn.Args.Names</c>.
/// </summary>
public sealed class CvnArgNames
{
    /// <summary>"-cvnStartMaster".</summary>
    public string StartMaster => "-cvnStartMaster";

    /// <summary>"-cvnStartSpawner".</summary>
    public string StartSpawner => "-cvnStartSpawner";

    /// <summary>"-cvnStartClientConnection".</summary>
    public string StartClientConnection => "-cvnStartClientConnection";

    /// <summary>"-cvnMasterPort".</summary>
    public string MasterPort => "-cvnMasterPort";

    /// <summary>"-cvnMasterIp".</summary>
    public string MasterIp => "-cvnMasterIp";

    /// <summary>"-cvnWebAddress".</summary>
    public string WebAddress => "-cvnWebAddress";

    /// <summary>"-cvnWebPort".</summary>
    public string WebPort => "-cvnWebPort";

    /// <summary>"-cvnRoomName".</summary>
    public string RoomName => "-cvnRoomName";

    /// <summary>"-cvnRoomIp".</summary>
    public string RoomIp => "-cvnRoomIp";

    /// <summary>"-cvnRoomPort".</summary>
    public string RoomPort => "-cvnRoomPort";

    /// <summary>"-cvnLoalRoomIp".</summary>
    public string RoomLocalIp => "-cvnLoalRoomIp";

    /// <summary>"-cvnRoomLocalPort".</summary>
    public string RoomLocalPort => "-cvnRoomLocalPort";

    /// <summary>"-cvnRoomDefaultPort".</summary>
    public string RoomDefaultPort => "-cvnRoomDefaultPort";

    /// <summary>"-cvnRoomClientUseSecure".</summary>
    public string RoomClientUseSecure => "-cvnRoomClientUseSecure";

    /// <summary>"-cvnRoomExe".</summary>
    public string RoomExecutablePath => "-cvnRoomExe";

    /// <summary>"-cvnRoomRegion".</summary>
    public string RoomRegion => "-cvnRoomRegion";

    /// <summary>"-cvnRoomMaxConnections".</summary>
    public string RoomMaxConnections => "-cvnRoomMaxConnections";

    /// <summary>"-cvnRoomIsPrivate".</summary>
    public string RoomIsPrivate => "-cvnRoomIsPrivate";

    /// <summary>"-cvnRoomPassword".</summary>
    public string RoomPassword => "-cvnRoomPassword";

    /// <summary>"-cvnSpawnTaskId".</summary>
    public string SpawnTaskId => "-cvnSpawnTaskId";

    /// <summary>"-cvnSpawnTaskUniqueCode".</summary>
    public string SpawnTaskUniqueCode => "-cvnSpawnTaskUniqueCode";

    /// <summary>"-cvnMaxProcesses".</summary>
    public string MaxProcesses => "-cvnMaxProcesses";

    /// <summary>"-cvnRoomFirstPlayerTimeout": seconds a registered room waits for its first player (0: no limit).</summary>
    public string RoomFirstPlayerTimeout => "-cvnRoomFirstPlayerTimeout";

    /// <summary>"-cvnSpawnerLogLevel": the spawner's level for its per-spawn lines (Info; Warn keeps only trouble).</summary>
    public string SpawnerLogLevel => "-cvnSpawnerLogLevel";

    /// <summary>
    /// "-cvnGuessLongestDelay": the longest a connection or address is held off after wrong guesses of a room
    /// password or an operator login, in seconds.
    /// </summary>
    public string GuessLongestDelay => "-cvnGuessLongestDelay";

    /// <summary>"-cvnRoomTokenTimeout": seconds a room's new connection has to present a valid token.</summary>
    public string RoomTokenTimeout => "-cvnRoomTokenTimeout";

    /// <summary>"-cvnRoomOnlineScene".</summary>
    public string RoomOnlineScene => "-cvnRoomOnlineScene";

    /// <summary>"-cvnDatabaseConnectionString".</summary>
    public string DatabaseConnectionString => "-cvnDatabaseConnectionString";

    /// <summary>"-cvnDatabaseConfiguration".</summary>
    public string DatabaseConfiguration => "-cvnDatabaseConfiguration";

    /// <summary>"-cvnDatabaseProvider".</summary>
    public string DatabaseProvider => "-cvnDatabaseProvider";

    /// <summary>"-cvnLobbyId".</summary>
    public string LobbyId => "-cvnLobbyId";

    /// <summary>"-cvnUseWebSockets".</summary>
    public string UseWebSockets => "-cvnUseWebSockets";

    /// <summary>"-cvnUseSecure".</summary>
    public string UseSecure => "-cvnUseSecure";

    /// <summary>"-cvnCertificatePath".</summary>
    public string CertificatePath => "-cvnCertificatePath";

    /// <summary>"-cvnCertificatePassword".</summary>
    public string CertificatePassword => "-cvnCertificatePassword";

    /// <summary>"-cvnUseDevMode".</summary>
    public string UseDevMode => "-cvnUseDevMode";

    /// <summary>"-cvnTargetFrameRate".</summary>
    public string TargetFrameRate => "-cvnTargetFrameRate";

    /// <summary>"-cvnDefaultLanguage".</summary>
    public string DefaultLanguage => "-cvnDefaultLanguage";

    // Switches that CvnArgs does not read itself: their components read them with their own value as the default.

    /// <summary>"-cvnDashboardInfoId".</summary>
    public string DashboardInfoId => "-cvnDashboardInfoId";

    /// <summary>"-cvnDashboardIp".</summary>
    public string DashboardIp => "-cvnDashboardIp";

    /// <summary>"-cvnDashboardPort".</summary>
    public string DashboardPort => "-cvnDashboardPort";

    /// <summary>"-cvnDatabaseAutoCloseConnection".</summary>
    public string DatabaseAutoCloseConnection => "-cvnDatabaseAutoCloseConnection";

    /// <summary>"-cvnDatabaseLanguageType".</summary>
    public string DatabaseLanguageType => "-cvnDatabaseLanguageType";

    /// <summary>"-cvnWebServerUsername".</summary>
    public string WebUsername => "-cvnWebServerUsername";

    /// <summary>"-cvnWebServerPassword".</summary>
    public string WebPassword => "-cvnWebServerPassword";

    /// <summary>"-cvnWebServerHeartbeatCheckInterval".</summary>
    public string WebServerHeartbeatCheckInterval => "-cvnWebServerHeartbeatCheckInterval";

    /// <summary>"-cvnWebServerHeartbeatCheckPage".</summary>
    public string WebServerHeartbeatCheckPage => "-cvnWebServerHeartbeatCheckPage";

    /// <summary>"-cvnPublicIpEndpoint": the public-IP lookup the info page asks; without it nothing is asked.</summary>
    public string PublicIpEndpoint => "-cvnPublicIpEndpoint";

    /// <summary>"-cvnAnalyticsSendInterval".</summary>
    public string AnalyticsSendInterval => "-cvnAnalyticsSendInterval";

    /// <summary>"-cvnClientInactivityTimeout".</summary>
    public string ClientInactivityTimeout => "-cvnClientInactivityTimeout";

    /// <summary>"-cvnClientValidationTimeout".</summary>
    public string ClientValidationTimeout => "-cvnClientValidationTimeout";

    /// <summary>"-cvnSmtpHost".</summary>
    public string SmtpHost => "-cvnSmtpHost";

    /// <summary>"-cvnSmtpUsername".</summary>
    public string SmtpUsername => "-cvnSmtpUsername";

    /// <summary>"-cvnSmtpPassword".</summary>
    public string SmtpPassword => "-cvnSmtpPassword";

    /// <summary>"-cvnSmtpPort".</summary>
    public string SmtpPort => "-cvnSmtpPort";

    /// <summary>"-cvnSmtpEnableSSL".</summary>
    public string SmtpEnableSSL => "-cvnSmtpEnableSSL";

    /// <summary>"-cvnSmtpTimeout".</summary>
    public string SmtpTimeout => "-cvnSmtpTimeout";

    /// <summary>"-cvnSmtpMailFrom".</summary>
    public string SmtpMailFrom => "-cvnSmtpMailFrom";

    /// <summary>"-cvnSmtpSenderDisplayName".</summary>
    public string SmtpSenderDisplayName => "-cvnSmtpSenderDisplayName";

    /// <summary>"-cvnApiAddress": the address the admin API listens on.</summary>
    public string ApiAddress => "-cvnApiAddress";

    /// <summary>"-cvnApiPort": the admin API's port.</summary>
    public string ApiPort => "-cvnApiPort";

    /// <summary>"-cvnApiUsername": the admin API's user name; without it and a password the API opens no port.</summary>
    public string ApiUsername => "-cvnApiUsername";

    /// <summary>"-cvnApiPassword": the admin API's password.</summary>
    public string ApiPassword => "-cvnApiPassword";

    /// <summary>"-cvnPermissionKey": the key a server role presents to the master for its permission level (also read from the environment as cvnPermissionKey).</summary>
    public string PermissionKey => "-cvnPermissionKey";

    /// <summary>"-cvnDemoWebUrl": the demo web stand-in's base address ("https://127.0.0.1:8443"); unset, the demos that use it stay idle.</summary>
    public string DemoWebUrl => "-cvnDemoWebUrl";

    /// <summary>"-cvnDemoTrustedCert": a certificate file (PEM or DER); the demos' web requests then trust that certificate alone.</summary>
    public string DemoTrustedCert => "-cvnDemoTrustedCert";

    /// <summary>"-cvnDemoWebPort": the port the demo web stand-in listens on (127.0.0.1; 0 picks a free one).</summary>
    public string DemoWebPort => "-cvnDemoWebPort";

    /// <summary>"-cvnDemoWebCertFile": where the demo web stand-in writes the certificate it makes at start.</summary>
    public string DemoWebCertFile => "-cvnDemoWebCertFile";

    /// <summary>"-cvnDemoWebBotFail": for tests, the stand-in's bot methods answer 500: "send" (sendMessage only) or "all".</summary>
    public string DemoWebBotFail => "-cvnDemoWebBotFail";

    /// <summary>"-cvnDemoBotChatIds": the chats the chat-bot demo forwards error entries to, comma-separated ("1001,1002").</summary>
    public string DemoBotChatIds => "-cvnDemoBotChatIds";

    /// <summary>"-cvnDemoWebUsersFile": a JSON file the demo web stand-in serves as "/users" instead of its own sample users.</summary>
    public string DemoWebUsersFile => "-cvnDemoWebUsersFile";

    /// <summary>"-cvnDemoWorldZones": the zone scenes of the world demo, comma-separated ("DemoZone1,DemoZone2"); the master then keeps one room per zone.</summary>
    public string DemoWorldZones => "-cvnDemoWorldZones";

    /// <summary>"-cvnDemoProfiles": "true" makes the master keep the profile demo's profiles (its own store, demo-profiles.db) instead of the game's.</summary>
    public string DemoProfiles => "-cvnDemoProfiles";
}
