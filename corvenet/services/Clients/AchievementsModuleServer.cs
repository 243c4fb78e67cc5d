using Corvenet.Core;

namespace Corvenet.Services;

/// <summary>The server API of achievements on a connection.</summary>
public class AchievementsModuleServer : CvnBaseClient
{
    /// <summary>A holder on <paramref name="connection"/>.</summary>
    public AchievementsModuleServer(IClientSocket connection) : base(connection)
    {
    }
}
