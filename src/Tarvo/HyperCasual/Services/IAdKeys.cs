namespace Tarvo.HyperCasual;

/// <summary>
/// The per-game keys object as the ad service reads it: the three ad unit identifiers (16 hexadecimal digits each),
/// null or empty for a format the game does not use. Also carries the attribution tokens.
/// </summary>
public interface IAdKeys : IAttributionKeys
{
    string? InterstitialAdUnitId { get; }

    string? RewardedAdUnitId { get; }

    string? BannerAdUnitId { get; }
}
