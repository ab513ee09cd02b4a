using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace NewGame;

/// <summary>
/// The game loop: loads the level table and game settings once, then for ever instantiates the level of the saved
/// index, waits until it is won or lost (or a retry is asked for), advances and saves the index the moment a level is
/// won, plays the completion or failure presentation, reports the outcome to the system service, asks it for an
/// interstitial between levels and starts the next level. It is also the receiver of the full-screen pointer input and forwards it to the level.
/// </summary>
/// <remarks>
/// <para>Main thread only. <see cref="StartGame"/> is started once, by <see cref="Main"/>, as a frame task on Main's
/// object.</para>
/// <para>Missing data does not crash or spin: an A/B group whose table or settings do not load is played as the
/// default group, with a warning naming it (the stored group is kept); when the default's table or settings are
/// missing too, the reason shows in <c>errorText</c> and the loop ends (the window keeps running); a missing level template shows the reason and waits,
/// without work per frame beyond one flag test, until a retry or level skip asks for the next attempt. A negative
/// index (a level skip below the first level, or a damaged record) is kept at 0. With an empty table the first active
/// level placed under the level container is kept, inactive, as the template of every pass, so each pass plays a fresh
/// copy of it.</para>
/// </remarks>
public sealed class GameManager : Behaviour, UserInput.IReceiver
{
    /// <summary>Information logged when the scene's own level is played ("using the level placed in the scene").</summary>
    public const string ScenePlacedLevelMessage = "シーンに配置されているレベルを使います";

    [Serialized] private CameraManager? cameraManager = null;
    [Serialized] private Image? retryButton = null;
    [Serialized] private UserInput? userInput = null;
    [Serialized] private TutorialHand? hand = null;
    [Serialized] private PresentationAnimation? levelCompleteAnimation = null;
    [Serialized] private PresentationAnimation? levelFailedAnimation = null;
    [Serialized] private SceneObject? failedText_failed = null;
    [Serialized] private SceneObject? failedText_disarmed = null;
    [Serialized] private Transform? levelContainer = null;
    [Serialized] private Text? errorText = null;
    [Serialized] private bool pollDebugKeys = false;

    private LevelTable? levelTable;
    private Level? currentLevel;
    private GameSettings? settings;
    private bool retry;
    private SceneObject? scenePlacedLevel;

    /// <summary>The RETRY button's image (its hit area), set in the scene.</summary>
    public Image? RetryButton => retryButton;

    /// <summary>The game camera.</summary>
    public CameraManager? CameraManager => cameraManager;

    /// <summary>The loaded game settings; null until the loop has loaded them.</summary>
    public GameSettings? Settings => settings;

    /// <summary>The loaded level table; null until the loop has loaded it.</summary>
    public LevelTable? LevelTable => levelTable;

    /// <summary>The level being played, or null.</summary>
    public Level? CurrentLevel => currentLevel;

    /// <summary>Whether a retry is pending: the loop ends the level at once and plays the same index again.</summary>
    public bool IsRetryRequested => retry;

    /// <summary>The text shown when the loop cannot go on, or null when nothing is wrong.</summary>
    public string? ErrorMessage { get; private set; }

    /// <summary>Whether the loop polls the debug keyboard shortcuts each frame: off in the shipped scene, on with the executable's --debug switch.</summary>
    public bool PollDebugKeys
    {
        get => pollDebugKeys;
        set => pollDebugKeys = value;
    }

    private static UserData Progress => Main.UserData ?? throw new InvalidOperationException("The game loop runs before Main loaded the user data.");

    private static RecordingSettings? Recording => Main.RecordingSettings;

    /// <summary>The game loop frame task; it never ends while the scene lives unless required data is missing.</summary>
    public IEnumerator StartGame()
    {
        if (!Initialize()) yield break;
        var services = Main.SystemService!;
        var loaded = settings!;
        while (true)
        {
            if (currentLevel != null) EndLevel(currentLevel);
            currentLevel = null;
            if (Progress.LevelIndex < 0)
            {
                // Only a damaged record holds one; say so rather than restart the player in silence.
                Log.Warning($"GameManager: the saved level index {Progress.LevelIndex} is negative; playing from the first level.");
                Progress.LevelIndex = 0;
            }

            var level = CreateLevel();
            if (level == null)
            {
                // Nothing to play here: wait for a retry or a level skip, which may lead to a level that exists.
                yield return Wait.Until(() => retry);
                retry = false;
                ClearError();
                continue;
            }
            currentLevel = level;

            Main.SaveUserData();
            level.Initialize();
            cameraManager!.StartLevel(level, level.IsFarStage ? loaded.FarCameraSettings : loaded.CameraSettings);
            levelCompleteAnimation?.SceneObject.SetActive(false);
            levelFailedAnimation?.SceneObject.SetActive(false);
            services.OnLevelStart(null, true, false, false);

            while (level.CurrentState == Level.State.Playing && !retry) yield return null;

            var state = level.CurrentState;
            bool skipInterstitial = Progress.LevelIndex < loaded.AdsSettings.SkipInitialLevels;
            if (state == Level.State.Completed)
            {
                // Saved as soon as the win is decided: closing the game during the presentation or the interstitial
                // must not take the win back.
                Progress.LevelIndex++;
                Main.SaveUserData();
                yield return ShowLevelComplete();
                Resources.UnloadUnusedAssets();
                services.OnLevelEnd(null, true);
                if (!skipInterstitial) yield return services.CoTryShowInterstitial(loaded.AdsSettings.IntervalCleared, null);
            }
            else if (state is Level.State.Failed or Level.State.DisarmedFailed)
            {
                services.OnLevelFail(true);
                SetFailedText(state);
                yield return ShowLevelFailed();
                if (!skipInterstitial) yield return services.CoTryShowInterstitial(loaded.AdsSettings.IntervalFailed, null);
            }
            retry = false;
        }
    }

    /// <summary>Waits the completion delay, shows the level-complete animation and waits its duration (game time).</summary>
    public IEnumerator ShowLevelComplete()
    {
        var timing = settings?.LevelSettings ?? new LevelSettings();
        yield return Wait.Seconds(timing.CompleteDelay);
        Play(levelCompleteAnimation);
        yield return Wait.Seconds(timing.CompleteDuration);
    }

    /// <summary>Shows the level-failed animation at once and waits its duration (game time).</summary>
    public IEnumerator ShowLevelFailed()
    {
        var timing = settings?.LevelSettings ?? new LevelSettings();
        Play(levelFailedAnimation);
        yield return Wait.Seconds(timing.FailedDuration);
    }

    /// <summary>Shows the failure text that matches <paramref name="state"/> and hides the other.</summary>
    public void SetFailedText(Level.State state)
    {
        failedText_failed?.SetActive(state == Level.State.Failed);
        failedText_disarmed?.SetActive(state == Level.State.DisarmedFailed);
    }

    /// <summary>Asks the loop to end the current level at once and play the same index again. Bound to the retry button.</summary>
    public void OnRetryButton() => retry = true;

    /// <summary>Goes back one level (never below the first), saves at once and retries.</summary>
    public void SkipToPrevLevel()
    {
        var progress = Progress;
        if (progress.LevelIndex > 0) progress.LevelIndex--;
        Main.SaveUserData();
        retry = true;
    }

    /// <summary>Goes on one level, saves at once and retries.</summary>
    public void SkipToNextLevel()
    {
        Progress.LevelIndex++;
        Main.SaveUserData();
        retry = true;
    }

    public void OnPointerDown(Vector3 screenPoint)
    {
        if (currentLevel.Exists()) currentLevel!.OnPointerDown(screenPoint);
        if (Recording?.ShowHand != true || hand == null) return;
        MoveHand(screenPoint);
        hand.ChangeTapSprite2();
        hand.SceneObject.SetActive(true);
    }

    public void OnPointerUp(Vector3 screenPoint)
    {
        if (currentLevel.Exists()) currentLevel!.OnPointerUp(screenPoint);
        if (Recording?.ShowHand == true) hand?.ChangeTapSprite1();
    }

    public void OnDrag(Vector3 screenPoint)
    {
        if (currentLevel.Exists()) currentLevel!.OnDrag(screenPoint);
        if (Recording?.ShowHand == true) MoveHand(screenPoint);
    }

    /// <summary>Places the hand cursor at a screen point.</summary>
    public void MoveHand(Vector3 screenPoint) => hand?.MoveTo(new Vector2(screenPoint.X, screenPoint.Y));

    /// <summary>
    /// Debug shortcuts: left shift held runs game time at 3×; left and right arrows skip a level back or on; up or
    /// down retries; space pauses or resumes game time.
    /// </summary>
    public void ProcessDebugKey()
    {
        if (Input.GetKeyDown(Key.LeftShift)) Time.TimeScale = 3f;
        if (Input.GetKeyUp(Key.LeftShift)) Time.TimeScale = 1f;
        if (Input.GetKeyDown(Key.Left)) SkipToPrevLevel();
        if (Input.GetKeyDown(Key.Right)) SkipToNextLevel();
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down)) retry = true;
        if (Input.GetKeyDown(Key.Space)) Time.TimeScale = Time.TimeScale == 0f ? 1f : 0f;
    }

    /// <summary>Shows <paramref name="message"/> on screen and in the log as an error; the loop stays where it is.</summary>
    public void ShowError(string message)
    {
        ErrorMessage = message;
        Log.Error(message);
        if (errorText == null) return;
        errorText.Value = message;
        errorText.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (Recording?.ShowHand == true && hand != null)
        {
            if (!hand.SceneObject.ActiveSelf) hand.SceneObject.SetActive(true);
            var mouse = Input.MousePosition;
            MoveHand(new Vector3(mouse.X, mouse.Y, 0f));
        }
        if (pollDebugKeys && Main.UserData != null) ProcessDebugKey();
    }

    private bool Initialize()
    {
        if (Main.SystemService == null || Main.UserData == null || Main.AbTests == null)
        {
            ShowError("The game loop was started without the system service, the user data or the A/B tests.");
            return false;
        }
        if (cameraManager == null || levelContainer == null)
        {
            ShowError($"{Name}: GameManager needs its camera manager and level container set in the scene.");
            return false;
        }
        if (Recording?.HideRetryButton == true && retryButton != null) retryButton.Color = new Color(1f, 1f, 1f, 0f);

        var tableName = Main.AbTests.LevelTableName;
        if (!LoadTableAndSettings(tableName) && tableName != AbTests.DefaultLevelTableName)
        {
            // A group dropped from a later build, or a damaged record, must not lock the player out: the stored
            // group stays as it is (the record is not touched) and this run plays the default group.
            Log.Warning($"A/B group '{tableName}' has no level table that loads; playing the default group '{AbTests.DefaultLevelTableName}'.");
            tableName = AbTests.DefaultLevelTableName;
            LoadTableAndSettings(tableName);
        }
        if (levelTable == null)
        {
            ShowError($"Level table '{LevelTable.PathPrefix + tableName}' is missing; the game cannot start.");
            return false;
        }
        if (settings == null)
        {
            var path = levelTable.gameSettingsMetaData?.loadPath;
            ShowError(string.IsNullOrEmpty(path)
                ? $"Level table '{levelTable.Name}' names no game settings; the game cannot start."
                : $"Game settings '{path}' of level table '{levelTable.Name}' are missing; the game cannot start.");
            return false;
        }
        Log.Info("<color=cyan> LevelTable：" + levelTable.Name + " </color>");
        Log.Info("<color=cyan> GameSetting：" + settings.Name + " </color>");

        userInput?.Initialize(this);
        cameraManager.Initialize();
        return true;
    }

    /// <summary>Loads the table of <paramref name="tableName"/> and its game settings; true when both are there.</summary>
    private bool LoadTableAndSettings(string tableName)
    {
        levelTable = LevelTable.Load(tableName);
        settings = levelTable?.LoadGameSettings();
        return settings != null;
    }

    /// <summary>The level of this pass, instantiated under the level container; null (with the reason on screen) when there is none.</summary>
    private Level? CreateLevel()
    {
        var container = levelContainer!;
        if (levelTable!.Count > 0)
        {
            int index = Progress.LevelIndex;
            var level = levelTable.Instantiate(index, container);
            if (level == null)
            {
                int entry = levelTable.GetActualLevelIndex(index);
                var path = entry >= 0 ? levelTable.levelMetaDataList[entry]?.loadPath : null;
                // Numbered from 1, as the level label shows it.
                ShowError($"Level {index + 1} (table '{levelTable.Name}', entry {entry}, '{path}') is missing. Retry or skip to another level.");
            }
            return level;
        }

        Log.Info(ScenePlacedLevelMessage);
        if (!scenePlacedLevel.Exists())
        {
            var placed = container.SceneObject.GetComponentInChildren<Level>();
            if (placed == null)
            {
                ShowError($"Level table '{levelTable.Name}' is empty and no active level is placed under '{container.SceneObject.Name}'.");
                return null;
            }
            // Kept inactive as the template of every pass: a played level cannot be played again.
            scenePlacedLevel = placed.SceneObject;
            scenePlacedLevel.SetActive(false);
        }
        var scene = container.SceneObject.Scene!;
        var copy = scene.Instantiate(scenePlacedLevel!, scenePlacedLevel!.Transform.Parent, keepWorldPose: false);
        copy.SetActive(true);
        return copy.GetComponent<Level>();
    }

    /// <summary>
    /// Switches the played level off at once and destroys it. Destroying takes effect only after this frame is drawn,
    /// and the next level starts in this frame; switched off first, the old level is not drawn beside the new one.
    /// </summary>
    private static void EndLevel(Level level)
    {
        var obj = level.SceneObject;
        if (obj.IsDestroyed) return;
        obj.SetActive(false);
        obj.Scene?.Destroy(obj);
    }

    private void ClearError()
    {
        ErrorMessage = null;
        errorText?.SceneObject.SetActive(false);
    }

    private static void Play(PresentationAnimation? animation)
    {
        if (animation == null) return;
        animation.SceneObject.SetActive(true);
        animation.Play();
    }
}
