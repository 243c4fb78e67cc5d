namespace Zendri.Media.Ads.StandIn;

/// <summary>One shown ad as the mediation layer reports it: its format, the network that filled it and the creative, when known.</summary>
/// <param name="Format">The ad's format.</param>
/// <param name="NetworkName">The network that delivered the ad.</param>
/// <param name="CreativeId">The creative's identifier, or null when the network gives none.</param>
public sealed record AdImpression(AdType Format, string NetworkName, string? CreativeId);
