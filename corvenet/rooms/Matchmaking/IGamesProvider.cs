using Corvenet.Core;

namespace Corvenet.Rooms;

/// <summary>A master module that lists games for the matchmaker.</summary>
public interface IGamesProvider
{
    /// <summary>The games <paramref name="peer"/> may see under <paramref name="filters"/>; may throw on a bad filter.</summary>
    List<GameInfoPacket> GetPublicGames(IPeer peer, CvnProperties filters);
}
