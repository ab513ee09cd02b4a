using Engine;
using Engine.UI;
using Tarvo.HyperCasual;

namespace NewGame;

/// <summary>
/// The application root: at its first frame it starts everything else in a fixed order (frame rate, touch mode, A/B
/// tests, system service, recording switches, debug level buttons, assigned groups, saved progress, narrow-screen UI,
/// game loop), and each frame it runs the system service's per-frame work and, after a resize, fits the UI to the
/// window's new shape. Other game code reaches the shared objects through its static accessors.
/// </summary>
/// <remarks>
/// Main thread only. The one instance is kept per engine thread (as the engine keeps its current host), so tests on
/// parallel hosts do not see each other's root. A missing system service or game manager is shown as an error and
/// start-up stops; the window keeps running.
/// </remarks>
public sealed class Main : Behaviour
{
    [Serialized] private GameManager? gameManager = null;
    [Serialized] private CanvasScaler? canvasScaler = null;
    [Serialized] private IGameServices? systemService = null;
    [Serialized] private ICpiTestKit? cpiTestKit = null;
    [Serialized] private RecordingSettings? recordingSettings = null;

    [ThreadStatic] private static Main? instance;

    private UserData? userData;
    private AbTests? abTests;
    private bool started;
    private float authoredMatch;
    private (int Width, int Height) fittedScreen;

    public static IGameServices? SystemService => instance?.systemService;

    public static RecordingSettings? RecordingSettings => instance?.recordingSettings;

    public static GameManager? GameManager => instance?.gameManager;

    public static AbTests? AbTests => instance?.abTests;

    public static UserData? UserData => instance?.userData;

    /// <summary>The running game loop task, once start-up has reached it.</summary>
    public FrameTask? GameTask { get; private set; }

    /// <summary>The service shell the root talks to; set in the scene, or by a host before the first frame.</summary>
    public IGameServices? Services
    {
        get => systemService;
        set => systemService = value;
    }

    /// <summary>Hands the user data to the system service, which persists it before returning.</summary>
    public static void SaveUserData()
    {
        var root = instance;
        if (root?.systemService == null || root.userData == null) return;
        root.systemService.SaveUserData(root.userData);
    }

    protected override void Start()
    {
        instance = this;
        // Level templates name the robots' physics layers; they must exist before the first level loads.
        GameLayers.EnsureDefined();
        var voxels = VoxelSettings.Current;
        voxels.HitEffect = static () => GameManager?.Settings?.RobotSettings?.HitEffect ?? false;
        voxels.FindLevel = static obj => obj.GetComponentInParent<Level>()?.Transform;
        Application.TargetFrameRate = Screen.RoundedRefreshRate;
        Input.MultiTouchEnabled = false;

        if (systemService == null || gameManager == null)
        {
            const string message = "Main: the system service and the game manager must be set in the scene; the game cannot start.";
            if (gameManager != null) gameManager.ShowError(message);
            else Log.Error(message);
            return;
        }

        abTests = new AbTests();
        var entries = abTests.CreateEntries();
        systemService.ManualStart(entries, null, cpiTestKit);
        started = true;

        if (recordingSettings?.HideBanner == true) systemService.SetHideBannerOnLoad();
        if (recordingSettings?.HideInterstitial == true) systemService.SetHideInterstitial();

        var loop = gameManager;
        systemService.OnPrevLevelButton = loop.SkipToPrevLevel;
        systemService.OnNextLevelButton = loop.SkipToNextLevel;

        abTests.FetchAssigned(systemService.GetAbTestValueList());
        userData = systemService.LoadUserData() ?? new UserData();

        if (canvasScaler != null) authoredMatch = canvasScaler.MatchWidthOrHeight;
        ScreenUtility.AdjustCameraAndCanvasScaler(null, canvasScaler);
        fittedScreen = (Screen.Width, Screen.Height);
        GameTask = StartTask(loop.StartGame());
    }

    protected override void Update()
    {
        if (!started) return;
        systemService!.ManualUpdate(Time.DeltaTime);
        // A resized window may have crossed the narrow-screen line either way since the UI was last fitted.
        if (canvasScaler != null && (Screen.Width, Screen.Height) != fittedScreen)
        {
            fittedScreen = (Screen.Width, Screen.Height);
            ScreenUtility.FitCanvasScaler(canvasScaler, authoredMatch);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
