namespace Corvenet.Rooms;

/// <summary>
/// The master module that knows the regions of the registered spawners (the spawners module): one entry per region
/// name, with the address of its first spawner. The matchmaker lists regions only when the master has one.
/// </summary>
public interface IRegionsProvider
{
    /// <summary>The regions now; empty when no spawner is registered.</summary>
    List<RegionInfo> GetRegions();
}
