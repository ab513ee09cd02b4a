using System.Collections;
using Engine;
using Tarvo;
using Tarvo.HyperCasual;

namespace NewGame;

/// <summary>
/// The game's view of the service shell: forwards what the application root and the game loop ask of
/// <see cref="IGameServices"/> to the scene's <see cref="SystemService"/>, reading and writing the game's
/// <see cref="UserData"/> inside the service record. Before starting the service it lets the platform's service
/// choice (<see cref="DesktopServices"/>) install its bindings, and each frame it hands the full-screen pointers to the
/// debug menu and lets the pointer table drop lifted pointers.
/// </summary>
/// <remarks>
/// Main thread only. Lives on the shell object of the main scene, next to the system service. Without a system
/// service every call is an error logged once, the progress is a fresh record, and nothing is saved — the game still
/// runs.
/// </remarks>
public sealed class SystemServiceAdapter : Behaviour, IGameServices
{
    [Serialized] private SystemService? systemService = null;
    [Serialized] private DesktopServices? platformServices = null;
    [Serialized] private FullScreenInputHandler? inputHandler = null;

    private bool reportedMissing;

    /// <summary>The system service the calls go to; set in the scene, or by code before the first call.</summary>
    public SystemService? Service
    {
        get => systemService.Exists() ? systemService : null;
        set => systemService = value;
    }

    public Action? OnPrevLevelButton
    {
        get => Service?.OnPrevLevelButton;
        set
        {
            if (Require() is { } s) s.OnPrevLevelButton = value;
        }
    }

    public Action? OnNextLevelButton
    {
        get => Service?.OnNextLevelButton;
        set
        {
            if (Require() is { } s) s.OnNextLevelButton = value;
        }
    }

    public void ManualStart(IReadOnlyList<AbTestEntry?> abTestEntries, Action? onTestGroupAssign, ICpiTestKit? cpiTestKit)
    {
        if (Require() is not { } s) return;
        if (platformServices.Exists()) platformServices!.Install(s);
        s.ManualStart(abTestEntries, onTestGroupAssign, cpiTestKit);
    }

    public void ManualUpdate(float deltaTime)
    {
        if (Require() is not { } s) return;
        s.ManualUpdate(deltaTime);
        if (inputHandler.Exists()) s.UpdateInputStateOnDebugMenu(inputHandler!);
    }

    public void SetHideBannerOnLoad() => Require()?.SetHideBannerOnLoad();

    public void SetHideInterstitial() => Require()?.SetHideInterstitial();

    public AbTestValueList GetAbTestValueList() => Require()?.GetAbTestValueList() ?? new AbTestValueList([]);

    public UserData LoadUserData() => Require()?.LoadUserData<UserData>() ?? new UserData();

    public void SaveUserData(UserData userData) => Require()?.SaveUserData(userData);

    public void OnLevelStart(string? levelName = null, bool sendEvent = true, bool enableOpaqueTexture = false, bool enableDepthTexture = false) =>
        Require()?.OnLevelStart(levelName, sendEvent, enableOpaqueTexture, enableDepthTexture);

    public void OnLevelEnd(string? levelName = null, bool sendEvent = true) => Require()?.OnLevelEnd(levelName, sendEvent);

    public void OnLevelFail(bool sendEvent = true) => Require()?.OnLevelFail(sendEvent);

    public IEnumerator CoTryShowInterstitial(float interval, string? placement = null) =>
        Require()?.CoTryShowInterstitial(interval, placement) ?? Nothing();

    protected override void LateUpdate()
    {
        // The pointer table keeps a lifted finger until its owner says the frame is over.
        if (inputHandler.Exists()) inputHandler!.ManualLateUpdate();
    }

    private SystemService? Require()
    {
        var s = Service;
        if (s == null && !reportedMissing)
        {
            reportedMissing = true;
            Log.Error($"SystemServiceAdapter '{Name}': no system service is set; the shell is off in this run.");
        }
        return s;
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }
}
