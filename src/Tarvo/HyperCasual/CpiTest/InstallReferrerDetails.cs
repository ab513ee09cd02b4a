namespace Tarvo.HyperCasual;

/// <summary>What the store knows about how the app was installed: the referrer text and two times in Unix seconds.</summary>
public sealed record InstallReferrerDetails(string InstallReferrer, long ReferrerClickTimestampSeconds, long InstallBeginTimestampSeconds);
