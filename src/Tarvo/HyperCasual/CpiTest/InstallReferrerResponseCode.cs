namespace Tarvo.HyperCasual;

/// <summary>The install referrer service's setup response codes, as the store defines them.</summary>
public static class InstallReferrerResponseCode
{
    public const int Ok = 0;
    public const int ServiceUnavailable = 1;
    public const int FeatureNotSupported = 2;
    public const int DeveloperError = 3;
    public const int PermissionError = 4;
}
