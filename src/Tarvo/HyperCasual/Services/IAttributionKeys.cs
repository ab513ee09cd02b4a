namespace Tarvo.HyperCasual;

/// <summary>
/// The per-game tokens the attribution service needs: the app token it is configured with and the event token of
/// purchases (null when purchases are not tracked). The game's keys object implements it.
/// </summary>
public interface IAttributionKeys
{
    string? AttributionAppToken { get; }

    string? AttributionPurchaseEventToken { get; }
}
