using Corvenet.Core;

namespace Corvenet.Services;

/// <summary>The client API of achievements on a connection; it follows achievement pushes from its construction on.</summary>
public class AchievementsModuleClient : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/> with the achievement push handler in its table.</summary>
    public AchievementsModuleClient(IClientSocket connection) : base(connection)
    {
        RegisterMessageHandler(CvnOpCodes.ClientAchievementProgressIsMet, OnAchievementProgressIsMetHandler);
    }

    /// <summary>
    /// Raised with the id of an achievement this user has just reached, where the connection delivers its
    /// messages (the main thread for the toolkit's client sockets).
    /// </summary>
    public event Action<string>? OnAchievementObtained;

    /// <summary>The progress of one of this user's achievements was met.</summary>
    protected virtual void OnAchievementProgressIsMetHandler(IIncomingMessage message)
    {
        OnAchievementObtained?.Invoke(message.AsString(string.Empty));
    }
}
