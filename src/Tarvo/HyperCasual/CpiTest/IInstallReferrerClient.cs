namespace Tarvo.HyperCasual;

/// <summary>
/// A connection to the app store's install referrer service. <see cref="StartConnection"/> answers later, on the main
/// thread, through the listener; <see cref="GetInstallReferrer"/> is valid only after the setup finished with
/// <see cref="InstallReferrerResponseCode.Ok"/>.
/// </summary>
/// <remarks>Main thread only. Failures of the platform are thrown as <see cref="PlatformBridgeException"/>.</remarks>
public interface IInstallReferrerClient
{
    void StartConnection(IInstallReferrerStateListener listener);

    /// <summary>The referrer details, or null when the service has none.</summary>
    InstallReferrerDetails? GetInstallReferrer();

    void EndConnection();
}
