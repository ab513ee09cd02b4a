/*
 * Supplies fixed ad keys to code under test. The properties are init-only, so a test can replace
 * one or set it to null in an object initializer, and the constants give it the default ids to
 * compare with.
 */
using Tarvo.HyperCasual;

namespace Tarvo.Tests;

/// <summary>Keys double with all three ad units.</summary>
public sealed class TestAdKeys : IAdKeys
{
    public const string Interstitial = "0123456789abcdef";
    public const string Rewarded = "fedcba9876543210";
    public const string Banner = "00112233aabbccdd";

    public string? AttributionAppToken { get; init; } = "abcdefghijkl";
    public string? AttributionPurchaseEventToken { get; init; }
    public string? InterstitialAdUnitId { get; init; } = Interstitial;
    public string? RewardedAdUnitId { get; init; } = Rewarded;
    public string? BannerAdUnitId { get; init; } = Banner;
}
