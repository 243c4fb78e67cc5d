namespace Zendri.Media.Ads.StandIn;

/// <summary>The outcome of building the mediation manager, reported to initialization listeners.</summary>
/// <param name="IsSuccess">Whether the manager is ready for requests.</param>
/// <param name="Manager">The manager, when built.</param>
/// <param name="Error">Why it failed, when it did.</param>
public sealed record InitializationResult(bool IsSuccess, MediationManager? Manager, string? Error);
