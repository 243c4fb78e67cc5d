namespace Corvenet.Core;

/// <summary>
/// The toolkit's op codes. None is assigned by hand: each is the 16-bit name hash of its own name (Error: of
/// "cvn.error"), computed once on first use in this order, which also records every name for log lines.
/// </summary>
public static class CvnOpCodes
{
    /// <summary>0xD26A.</summary>
    public static readonly ushort Error = "cvn.error".ToUint16Hash();

    /// <summary>0x5753.</summary>
    public static readonly ushort Ping = nameof(Ping).ToUint16Hash();

    /// <summary>0x701B.</summary>
    public static readonly ushort ServerAccessRequest = nameof(ServerAccessRequest).ToUint16Hash();

    /// <summary>0xFA92.</summary>
    public static readonly ushort AesKeyRequest = nameof(AesKeyRequest).ToUint16Hash();

    /// <summary>0xA2F7.</summary>
    public static readonly ushort PermissionLevelRequest = nameof(PermissionLevelRequest).ToUint16Hash();

    /// <summary>0x52F7.</summary>
    public static readonly ushort PeerGuidRequest = nameof(PeerGuidRequest).ToUint16Hash();

    /// <summary>0x2838.</summary>
    public static readonly ushort RegisterRoomRequest = nameof(RegisterRoomRequest).ToUint16Hash();

    /// <summary>0xB3BB.</summary>
    public static readonly ushort DestroyRoomRequest = nameof(DestroyRoomRequest).ToUint16Hash();

    /// <summary>0xF1A0.</summary>
    public static readonly ushort SaveRoomOptionsRequest = nameof(SaveRoomOptionsRequest).ToUint16Hash();

    /// <summary>0x995B.</summary>
    public static readonly ushort GetRoomAccessRequest = nameof(GetRoomAccessRequest).ToUint16Hash();

    /// <summary>0x4451.</summary>
    public static readonly ushort ProvideRoomAccessCheck = nameof(ProvideRoomAccessCheck).ToUint16Hash();

    /// <summary>0x5C53.</summary>
    public static readonly ushort ValidateRoomAccessRequest = nameof(ValidateRoomAccessRequest).ToUint16Hash();

    /// <summary>0x5615.</summary>
    public static readonly ushort PlayerLeftRoomRequest = nameof(PlayerLeftRoomRequest).ToUint16Hash();

    /// <summary>0x4AAE.</summary>
    public static readonly ushort RegisterSpawner = nameof(RegisterSpawner).ToUint16Hash();

    /// <summary>0xEE2E.</summary>
    public static readonly ushort SpawnProcessRequest = nameof(SpawnProcessRequest).ToUint16Hash();

    /// <summary>0xCA87.</summary>
    public static readonly ushort ClientsSpawnRequest = nameof(ClientsSpawnRequest).ToUint16Hash();

    /// <summary>0x750F.</summary>
    public static readonly ushort SpawnRequestStatusChange = nameof(SpawnRequestStatusChange).ToUint16Hash();

    /// <summary>0xFAEF.</summary>
    public static readonly ushort RegisterSpawnedProcess = nameof(RegisterSpawnedProcess).ToUint16Hash();

    /// <summary>0x7176.</summary>
    public static readonly ushort CompleteSpawnProcess = nameof(CompleteSpawnProcess).ToUint16Hash();

    /// <summary>0xFC07.</summary>
    public static readonly ushort KillProcessRequest = nameof(KillProcessRequest).ToUint16Hash();

    /// <summary>0x6681.</summary>
    public static readonly ushort ProcessStarted = nameof(ProcessStarted).ToUint16Hash();

    /// <summary>0xA2EF.</summary>
    public static readonly ushort ProcessKilled = nameof(ProcessKilled).ToUint16Hash();

    /// <summary>0x15A3.</summary>
    public static readonly ushort AbortSpawnRequest = nameof(AbortSpawnRequest).ToUint16Hash();

    /// <summary>0xA7F4.</summary>
    public static readonly ushort GetSpawnFinalizationData = nameof(GetSpawnFinalizationData).ToUint16Hash();

    /// <summary>0xFD04.</summary>
    public static readonly ushort UpdateSpawnerProcessesCount = nameof(UpdateSpawnerProcessesCount).ToUint16Hash();

    /// <summary>0x367E.</summary>
    public static readonly ushort GetGameRequest = nameof(GetGameRequest).ToUint16Hash();

    /// <summary>0x28EE.</summary>
    public static readonly ushort FindGamesRequest = nameof(FindGamesRequest).ToUint16Hash();

    /// <summary>0x3947.</summary>
    public static readonly ushort GetRegionsRequest = nameof(GetRegionsRequest).ToUint16Hash();

    /// <summary>0x3533.</summary>
    public static readonly ushort SignIn = nameof(SignIn).ToUint16Hash();

    /// <summary>0x85A1.</summary>
    public static readonly ushort SignUp = nameof(SignUp).ToUint16Hash();

    /// <summary>0x51CE.</summary>
    public static readonly ushort SignOut = nameof(SignOut).ToUint16Hash();

    /// <summary>0x80DA.</summary>
    public static readonly ushort GetPasswordResetCode = nameof(GetPasswordResetCode).ToUint16Hash();

    /// <summary>0xA4DB.</summary>
    public static readonly ushort GetEmailConfirmationCode = nameof(GetEmailConfirmationCode).ToUint16Hash();

    /// <summary>0xE561.</summary>
    public static readonly ushort ConfirmEmail = nameof(ConfirmEmail).ToUint16Hash();

    /// <summary>0x8C75.</summary>
    public static readonly ushort GetLoggedInUsersCount = nameof(GetLoggedInUsersCount).ToUint16Hash();

    /// <summary>0x244A.</summary>
    public static readonly ushort ChangePassword = nameof(ChangePassword).ToUint16Hash();

    /// <summary>0x4E5F.</summary>
    public static readonly ushort GetAccountInfoByPeer = nameof(GetAccountInfoByPeer).ToUint16Hash();

    /// <summary>0x62FB.</summary>
    public static readonly ushort GetAccountInfoByUsername = nameof(GetAccountInfoByUsername).ToUint16Hash();

    /// <summary>0xC275.</summary>
    public static readonly ushort BindExtraProperties = nameof(BindExtraProperties).ToUint16Hash();

    /// <summary>0xE120.</summary>
    public static readonly ushort PickUsername = nameof(PickUsername).ToUint16Hash();

    /// <summary>0xFABA.</summary>
    public static readonly ushort JoinChannel = nameof(JoinChannel).ToUint16Hash();

    /// <summary>0x5737.</summary>
    public static readonly ushort LeaveChannel = nameof(LeaveChannel).ToUint16Hash();

    /// <summary>0x6478.</summary>
    public static readonly ushort GetCurrentChannels = nameof(GetCurrentChannels).ToUint16Hash();

    /// <summary>0x2262.</summary>
    public static readonly ushort ChatMessage = nameof(ChatMessage).ToUint16Hash();

    /// <summary>0xA39B.</summary>
    public static readonly ushort GetUsersInChannel = nameof(GetUsersInChannel).ToUint16Hash();

    /// <summary>0x7CAE.</summary>
    public static readonly ushort UserJoinedChannel = nameof(UserJoinedChannel).ToUint16Hash();

    /// <summary>0x5BFE.</summary>
    public static readonly ushort UserLeftChannel = nameof(UserLeftChannel).ToUint16Hash();

    /// <summary>0x0A89.</summary>
    public static readonly ushort SetDefaultChannel = nameof(SetDefaultChannel).ToUint16Hash();

    /// <summary>0xC587.</summary>
    public static readonly ushort JoinLobby = nameof(JoinLobby).ToUint16Hash();

    /// <summary>0xE9DA.</summary>
    public static readonly ushort LeaveLobby = nameof(LeaveLobby).ToUint16Hash();

    /// <summary>0x7E3D.</summary>
    public static readonly ushort CreateLobby = nameof(CreateLobby).ToUint16Hash();

    /// <summary>0xD82B.</summary>
    public static readonly ushort LobbyInfo = nameof(LobbyInfo).ToUint16Hash();

    /// <summary>0x012A.</summary>
    public static readonly ushort SetLobbyProperties = nameof(SetLobbyProperties).ToUint16Hash();

    /// <summary>0x4840.</summary>
    public static readonly ushort SetMyProperties = nameof(SetMyProperties).ToUint16Hash();

    /// <summary>0x7232.</summary>
    public static readonly ushort SetLobbyAsReady = nameof(SetLobbyAsReady).ToUint16Hash();

    /// <summary>0xB3D3.</summary>
    public static readonly ushort StartLobbyGame = nameof(StartLobbyGame).ToUint16Hash();

    /// <summary>0xFDD0.</summary>
    public static readonly ushort LobbyChatMessage = nameof(LobbyChatMessage).ToUint16Hash();

    /// <summary>0xA277.</summary>
    public static readonly ushort SendMessageToLobbyChat = nameof(SendMessageToLobbyChat).ToUint16Hash();

    /// <summary>0x2E6A.</summary>
    public static readonly ushort JoinLobbyTeam = nameof(JoinLobbyTeam).ToUint16Hash();

    /// <summary>0x6D2A.</summary>
    public static readonly ushort LobbyGameAccessRequest = nameof(LobbyGameAccessRequest).ToUint16Hash();

    /// <summary>0x371E.</summary>
    public static readonly ushort LobbyIsInLobby = nameof(LobbyIsInLobby).ToUint16Hash();

    /// <summary>0x5D1B.</summary>
    public static readonly ushort LobbyMasterChange = nameof(LobbyMasterChange).ToUint16Hash();

    /// <summary>0x322C.</summary>
    public static readonly ushort LobbyStateChange = nameof(LobbyStateChange).ToUint16Hash();

    /// <summary>0xF57A.</summary>
    public static readonly ushort LobbyStatusTextChange = nameof(LobbyStatusTextChange).ToUint16Hash();

    /// <summary>0xF6A8.</summary>
    public static readonly ushort LobbyMemberPropertySet = nameof(LobbyMemberPropertySet).ToUint16Hash();

    /// <summary>0xAA32.</summary>
    public static readonly ushort LeftLobby = nameof(LeftLobby).ToUint16Hash();

    /// <summary>0xFB04.</summary>
    public static readonly ushort LobbyPropertyChanged = nameof(LobbyPropertyChanged).ToUint16Hash();

    /// <summary>0xB5EA.</summary>
    public static readonly ushort LobbyMemberJoined = nameof(LobbyMemberJoined).ToUint16Hash();

    /// <summary>0xF2CA.</summary>
    public static readonly ushort LobbyMemberLeft = nameof(LobbyMemberLeft).ToUint16Hash();

    /// <summary>0x3B1A.</summary>
    public static readonly ushort LobbyMemberChangedTeam = nameof(LobbyMemberChangedTeam).ToUint16Hash();

    /// <summary>0x2DE8.</summary>
    public static readonly ushort LobbyMemberReadyStatusChange = nameof(LobbyMemberReadyStatusChange).ToUint16Hash();

    /// <summary>0x94F8.</summary>
    public static readonly ushort LobbyMemberPropertyChanged = nameof(LobbyMemberPropertyChanged).ToUint16Hash();

    /// <summary>0x6938.</summary>
    public static readonly ushort GetLobbyRoomAccess = nameof(GetLobbyRoomAccess).ToUint16Hash();

    /// <summary>0x0023.</summary>
    public static readonly ushort GetLobbyMemberData = nameof(GetLobbyMemberData).ToUint16Hash();

    /// <summary>0x310D.</summary>
    public static readonly ushort GetLobbyInfo = nameof(GetLobbyInfo).ToUint16Hash();

    /// <summary>0x676E.</summary>
    public static readonly ushort GetZoneRoomInfo = nameof(GetZoneRoomInfo).ToUint16Hash();

    /// <summary>0xAF74.</summary>
    public static readonly ushort GetZoneRoomAccess = nameof(GetZoneRoomAccess).ToUint16Hash();

    /// <summary>0x6679.</summary>
    public static readonly ushort ClientFillInProfileValues = nameof(ClientFillInProfileValues).ToUint16Hash();

    /// <summary>0x57BD.</summary>
    public static readonly ushort ServerFillInProfileValues = nameof(ServerFillInProfileValues).ToUint16Hash();

    /// <summary>0xA88C.</summary>
    public static readonly ushort ServerUpdateProfileValues = nameof(ServerUpdateProfileValues).ToUint16Hash();

    /// <summary>0x224C.</summary>
    public static readonly ushort UpdateClientProfile = nameof(UpdateClientProfile).ToUint16Hash();

    /// <summary>0x1D32.</summary>
    public static readonly ushort UpdateDisplayNameRequest = nameof(UpdateDisplayNameRequest).ToUint16Hash();

    /// <summary>0xC746.</summary>
    public static readonly ushort UpdateAvatarRequest = nameof(UpdateAvatarRequest).ToUint16Hash();

    /// <summary>0xF30A.</summary>
    public static readonly ushort SubscribeToNotifications = nameof(SubscribeToNotifications).ToUint16Hash();

    /// <summary>0x0B58.</summary>
    public static readonly ushort UnsubscribeFromNotifications = nameof(UnsubscribeFromNotifications).ToUint16Hash();

    /// <summary>0x4522.</summary>
    public static readonly ushort Notification = nameof(Notification).ToUint16Hash();

    /// <summary>0x7F8C.</summary>
    public static readonly ushort PlayerDied = nameof(PlayerDied).ToUint16Hash();

    /// <summary>0xB27D.</summary>
    public static readonly ushort JoinDashboard = nameof(JoinDashboard).ToUint16Hash();

    /// <summary>0x1BBC.</summary>
    public static readonly ushort SystemInfo = nameof(SystemInfo).ToUint16Hash();

    /// <summary>0x17F0.</summary>
    public static readonly ushort ServerInfo = nameof(ServerInfo).ToUint16Hash();

    /// <summary>0x110C.</summary>
    public static readonly ushort ModulesInfo = nameof(ModulesInfo).ToUint16Hash();

    /// <summary>0xC145.</summary>
    public static readonly ushort ClientUpdateAchievementProgress = nameof(ClientUpdateAchievementProgress).ToUint16Hash();

    /// <summary>0x77DA.</summary>
    public static readonly ushort ClientCheckAchievementProgress = nameof(ClientCheckAchievementProgress).ToUint16Hash();

    /// <summary>0xB216.</summary>
    public static readonly ushort ClientAchievementProgressIsMet = nameof(ClientAchievementProgressIsMet).ToUint16Hash();

    /// <summary>0x5F29.</summary>
    public static readonly ushort ServerUpdateAchievementProgress = nameof(ServerUpdateAchievementProgress).ToUint16Hash();
}
