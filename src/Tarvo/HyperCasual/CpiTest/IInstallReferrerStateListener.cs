namespace Tarvo.HyperCasual;

/// <summary>Receives the outcome of <see cref="IInstallReferrerClient.StartConnection"/>, on the main thread.</summary>
public interface IInstallReferrerStateListener
{
    /// <summary>The setup ended; <paramref name="responseCode"/> is one of <see cref="InstallReferrerResponseCode"/>.</summary>
    void OnInstallReferrerSetupFinished(int responseCode);

    /// <summary>The service went away before the setup ended.</summary>
    void OnInstallReferrerServiceDisconnected();
}
