using Corvenet.Accounts;
using Corvenet.Core;

namespace Corvenet.Services.Achievements;

/// <summary>
/// The master's achievements: every new profile gets the achievements property (one entry per definition), a
/// signed-in client adds to its own progress and asks whether an achievement is met, and the update that reaches an
/// achievement pushes its id to the player (op code ClientAchievementProgressIsMet).
/// </summary>
/// <remarks>
/// Requests arrive on connection threads; progress changes hold the profile's lock, so an update and the profiles
/// module's save or push of the same profile never interleave.
/// </remarks>
public class AchievementsModule : BaseServerModule
{
    /// <summary>The definitions and the property they make.</summary>
    public ObservableAchievementsPopulator achievementsPopulator = new();

    /// <summary>Seconds to wait for a profile; nothing reads it.</summary>
    public float waitForProfile = 60f;

    private readonly Action<ObservableServerProfile> profileCreatedHandler;
    private ProfilesModule? profilesModule;

    /// <summary>A module without definitions.</summary>
    public AchievementsModule()
    {
        profileCreatedHandler = OnProfileCreated;
    }

    /// <summary>The profiles module found at initialization, or null.</summary>
    public ProfilesModule? ProfilesModule => profilesModule;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        AddOptionalDependency<ProfilesModule>();
    }

    /// <inheritdoc />
    public override void Initialize(IServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        profilesModule = server.GetModule<ProfilesModule>();
        if (profilesModule == null)
        {
            logger.Error(GetType().Name + " should use ProfilesModule, but ProfilesModule was not found");
            return;
        }
        profilesModule.OnProfileCreated += profileCreatedHandler;
        server.RegisterMessageHandler(CvnOpCodes.ClientUpdateAchievementProgress, ClientUpdateAchievementProgressHandler);
        server.RegisterMessageHandler(CvnOpCodes.ClientCheckAchievementProgress, ClientCheckAchievementProgressHandler);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (profilesModule != null)
            profilesModule.OnProfileCreated -= profileCreatedHandler;
        base.OnDestroy();
    }

    /// <summary>The first definition with exactly that id, or null.</summary>
    public AchievementData? GetInfoById(string id)
    {
        foreach (var definition in achievementsPopulator.Achievements)
        {
            if (definition != null && string.Equals(definition.id, id, StringComparison.Ordinal))
                return definition;
        }
        return null;
    }

    /// <summary>
    /// A new profile gets the achievements property; a profile that already holds one under the key keeps its own.
    /// Called by the profiles module before the profile is restored.
    /// </summary>
    protected virtual void OnProfileCreated(ObservableServerProfile profile) => profile.Add(achievementsPopulator.Populate());

    /// <summary>
    /// Adds the packet's value to the sender's own progress (its user name field is ignored). Unauthorized when not
    /// signed in, NotFound without a definition of the id, Success otherwise, also when the achievement was met
    /// already (then nothing changes). The update that reaches the target pushes the id to the player first.
    /// </summary>
    protected virtual void ClientUpdateAchievementProgressHandler(IIncomingMessage message)
    {
        var user = message.Peer.GetExtension<IUserPeerExtension>();
        if (user == null)
        {
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        var packet = message.AsPacket<UpdateAchievementProgressPacket>();
        var profile = ProfileOf(message.Peer);
        var definition = GetInfoById(packet.id);
        if (definition == null)
        {
            message.Respond(ResponseStatus.NotFound);
            return;
        }
        var achievements = AchievementsOf(profile);

        bool reached;
        lock (profile.SyncRoot)
        {
            if (achievements.IsProgressMet(packet.id))
            {
                message.Respond(ResponseStatus.Success);
                return;
            }
            achievements.UpdateProgress(packet.id, packet.value, definition.value);
            reached = achievements.IsProgressMet(packet.id);
        }

        // The push comes from the update itself, not from the list's set event: restoring a stored profile replays
        // every stored entry through that event, which would announce every met achievement again at each sign-in.
        if (reached)
        {
            var client = profile.ClientPeer ?? message.Peer;
            client.SendMessage(MessageHelper.Create(CvnOpCodes.ClientAchievementProgressIsMet, packet.id), DeliveryMethod.ReliableSequenced);
        }
        message.Respond(ResponseStatus.Success);
    }

    /// <summary>
    /// Whether the sender has met the achievement: Success with one byte (1 met, 0 not yet) when its list has the id,
    /// NotFound otherwise, Unauthorized when not signed in.
    /// </summary>
    protected virtual void ClientCheckAchievementProgressHandler(IIncomingMessage message)
    {
        if (message.Peer.GetExtension<IUserPeerExtension>() == null)
        {
            message.Respond(ResponseStatus.Unauthorized);
            return;
        }
        var packet = message.AsPacket<UpdateAchievementProgressPacket>();
        var profile = ProfileOf(message.Peer);
        var achievements = AchievementsOf(profile);
        bool contains, met;
        lock (profile.SyncRoot)
        {
            contains = achievements.ContainsProgress(packet.id);
            met = contains && achievements.IsProgressMet(packet.id);
        }
        if (contains)
            message.Respond(met, ResponseStatus.Success);
        else
            message.Respond(ResponseStatus.NotFound);
    }

    /// <inheritdoc />
    public override CvnProperties Info()
    {
        var info = base.Info();
        info.Set("Achievements", achievementsPopulator.Achievements.Count);
        return info;
    }

    /// <inheritdoc />
    public override CvnJson JsonInfo()
    {
        var json = base.JsonInfo();
        json.AddField("achievements", achievementsPopulator.Achievements.Count);
        return json;
    }

    // A signed-in connection whose profile is not loaded (yet) fails the request; the guard answers Error.
    private static ObservableServerProfile ProfileOf(IPeer peer) =>
        peer.GetExtension<ProfilePeerExtension>()?.Profile
        ?? throw new InvalidOperationException("The profile of client " + peer.Id + " is not loaded");

    private static ObservableAchievements AchievementsOf(ObservableServerProfile profile) =>
        profile.Get<ObservableAchievements>(ProfilePropertyOpCodes.achievements)
        ?? throw new InvalidOperationException("The profile of user " + profile.UserId + " has no achievements");
}
