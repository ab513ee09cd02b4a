using Engine;
using Engine.UI;
using Tarvo.HyperCasual;
using Tarvo.Tests.Ui;

namespace Tarvo.Tests.Ads.Views;

/// <summary>
/// A headless 540 × 960 host on the repository's assets with a started simulated network (no start-up or load delay,
/// a 3 s ad) added as a host system, the overlay built from its template, and the network's callbacks recorded.
/// </summary>
internal sealed class AdOverlayFixture : IDisposable
{
    public const string Interstitial = "1111222233334444";
    public const string Rewarded = "5555666677778888";
    public const string Banner = "9999aaaabbbbcccc";

    public AdOverlayFixture(bool passNetwork = true)
    {
        Ui = new WidgetFixture(WidgetFixture.RepositoryAssets);
        Network = new SimulatedAdNetwork(new SimulatedAdNetworkSettings
        {
            initializeDelaySeconds = 0f, loadDelaySeconds = 0f, adDurationSeconds = 3f, networkName = "Pixel Pond Ads",
        });
        Ui.Host.AddSystem(Network);
        Network.InterstitialClicked += (id, _) => Calls.Add("interstitial clicked " + id);
        Network.InterstitialHidden += (id, _) => Calls.Add("interstitial hidden " + id);
        Network.RewardedClicked += (id, _) => Calls.Add("rewarded clicked " + id);
        Network.RewardedRewardReceived += (id, _) => Calls.Add("reward " + id);
        Network.RewardedHidden += (id, _) => Calls.Add("rewarded hidden " + id);
        Network.BannerClicked += (id, _) => Calls.Add("banner clicked " + id);
        Network.Initialize();
        Overlay = SimulatedAdOverlay.Attach(passNetwork ? Network : null) ?? throw new InvalidOperationException("no overlay");
        Ui.Step();
    }

    public WidgetFixture Ui { get; }
    public SimulatedAdNetwork Network { get; }
    public SimulatedAdOverlay Overlay { get; }
    public List<string> Calls { get; } = new();

    public T Find<T>(string path) where T : class =>
        Overlay.Transform.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public bool Active(string path) => Overlay.Transform.Find(path)!.SceneObject.ActiveInHierarchy;

    /// <summary>A press and release at the centre of the element's screen corners, through the event system.</summary>
    public void Tap(string path) => Ui.Tap(Find<RectTransform>(path));

    /// <summary>Loads and shows a full-screen ad of the format, one frame later on screen.</summary>
    public void ShowAd(SimulatedAdFormat format)
    {
        if (format == SimulatedAdFormat.Rewarded) Network.LoadRewardedAd(Rewarded);
        else Network.LoadInterstitial(Interstitial);
        Ui.Step();
        if (format == SimulatedAdFormat.Rewarded) Network.ShowRewardedAd(Rewarded);
        else Network.ShowInterstitial(Interstitial, "menu");
        Ui.Step();
    }

    public void Seconds(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += 1.0 / 60.0) Ui.Step();
    }

    public void Dispose() => Ui.Dispose();
}
