using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Tarvo.HyperCasual;

namespace Tarvo;

/// <summary>
/// The developers' on-device debug menu: versions, screen and physics figures, the player's A/B groups, the last
/// error and the live pointers, switches for the frame-time overlay and the level-skip buttons, and buttons for the
/// ad SDK's debuggers, a save-data reset (which says on the menu that it happened and what follows), a test review
/// prompt (the menu hides for the rating dialog, which lies behind it) and the application's own action, when it
/// offers one. Built from a template by the system service,
/// which starts it once with <see cref="ManualStart"/>, steps it each frame while it is <see cref="Visible"/> and
/// feeds it the full-screen pointers. It is shown and hidden, never destroyed. Main thread only.
/// </summary>
public sealed class DebugMenuBase : Behaviour, ICloseOnEscape
{
    /// <summary>The figures that change slowly are refreshed on frames that are multiples of this.</summary>
    private const int RefreshInterval = 64;

    /// <summary>Tests 0 to 5 are listed.</summary>
    private const int ListedTests = 6;

    /// <summary>Shown once the save data has been reset.</summary>
    public const string ResetNotice = "Save data reset. Restart the game: it starts over at level 1 with new A/B groups. Nothing is saved until then.";

    /// <summary>Shown when the service refused the reset.</summary>
    public const string ResetRefusedNotice = "Save data was not reset (see the last error).";

    private static readonly string EngineLine = MakeEngineLine();

    // Wired by the template document.
#pragma warning disable CS0649
    [Serialized] private SceneObject? visibleRoot;
    [Serialized] private Text? versionsText;
    [Serialized] private Text? resolutionText;
    [Serialized] private Text? physicsFpsText;
    [Serialized] private Text? testGroupText;
    [Serialized] private Toggle? fpsToggle;
    [Serialized] private Toggle? lvMoveToggle;
    [Serialized] private Button? mediationDebuggerButton;
    [Serialized] private Button? creativeDebuggerButton;
    [Serialized] private Button? resetSaveDataButton;
    [Serialized] private Button? closeButton;
    [Serialized] private Button? inAppReviewButton;
    [Serialized] private Button? appActionButton;
    [Serialized] private Text? appActionLabel;
    [Serialized] private Text? errorText;
    [Serialized] private Text? inputText;

    /// <summary>Where the menu says what an action did (optional).</summary>
    [Serialized] private Text? noticeText;
#pragma warning restore CS0649

    private IDebugMenuService? systemService;
    private readonly StringBuilder _input = new();

    /// <summary>Whether the menu is showing.</summary>
    public bool Visible => visibleRoot.Exists() && visibleRoot!.ActiveSelf;

    public bool OpenForEscape => Visible;

    public void CloseOnEscape() => Hide();

    /// <summary>
    /// Takes the service, sets both switches off without notifying, then listens to them and to the five buttons,
    /// fills the A/B groups and hides the menu. A missing control is reported and left out.
    /// </summary>
    public void ManualStart(IDebugMenuService systemService)
    {
        ArgumentNullException.ThrowIfNull(systemService);
        this.systemService = systemService;
        Listen(fpsToggle, nameof(fpsToggle), OnToggleFpsView);
        Listen(lvMoveToggle, nameof(lvMoveToggle), OnToggleLvMove);
        Listen(mediationDebuggerButton, nameof(mediationDebuggerButton), OnClickMediationDebugger);
        Listen(creativeDebuggerButton, nameof(creativeDebuggerButton), OnClickCreativeDebugger);
        Listen(resetSaveDataButton, nameof(resetSaveDataButton), OnClickResetSaveData);
        Listen(inAppReviewButton, nameof(inAppReviewButton), OnClickInAppReview);
        Listen(closeButton, nameof(closeButton), OnClickClose);
        if (appActionButton.Exists())
        {
            var action = systemService.AppAction;
            appActionButton!.SceneObject.SetActive(action != null);
            if (action != null)
            {
                if (appActionLabel.Exists()) appActionLabel!.Value = action.Label;
                Listen(appActionButton, nameof(appActionButton), OnClickAppAction);
            }
        }
        UpdateTestGroupText();
        Hide();
    }

    /// <summary>Shows the menu and fills the versions, resolution and physics figures.</summary>
    public void Show()
    {
        if (visibleRoot.Exists()) visibleRoot!.SetActive(true);
        if (versionsText.Exists())
            versionsText!.Value = string.Format(CultureInfo.InvariantCulture, "app: {0}\nbuild: {1}\n", Application.Version, systemService?.BuildVersion ?? 0) + EngineLine;
        UpdateResolutionTexts();
    }

    public void Hide()
    {
        if (visibleRoot.Exists()) visibleRoot!.SetActive(false);
    }

    /// <summary>Each frame while visible: every 64th frame refreshes the resolution, physics and error texts.</summary>
    public void ManualUpdate()
    {
        if (Time.FrameCount % RefreshInterval != 0) return;
        UpdateResolutionTexts();
        if (errorText.Exists()) errorText!.Value = systemService?.LastError ?? string.Empty;
    }

    /// <summary>Lists the handler's pointers, one line each: id, D(own) or U(p), normalised x and y.</summary>
    public void UpdateInputState(FullScreenInputHandler inputHandler)
    {
        ArgumentNullException.ThrowIfNull(inputHandler);
        if (!inputText.Exists()) return;
        _input.Clear();
        foreach (var p in inputHandler.GetPointers())
        {
            var n = p.NormalizedScreenPosition;
            _input.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1} {2:F2} {3:F2}\n", p.Id, p.Down ? "D" : "U", n.X, n.Y);
        }
        inputText!.Value = _input.ToString();
    }

    private void UpdateResolutionTexts()
    {
        if (resolutionText.Exists())
            resolutionText!.Value = string.Format(CultureInfo.InvariantCulture, "{0:F0} x {1:F0} {2}dpi", Screen.Width, Screen.Height, systemService?.ScreenDpi ?? 0f);
        if (physicsFpsText.Exists())
            physicsFpsText!.Value = string.Format(CultureInfo.InvariantCulture, "PhysicsFps: {0:F1}", 1f / Time.FixedDeltaTime);
    }

    private void UpdateTestGroupText()
    {
        if (!testGroupText.Exists() || systemService == null) return;
        var values = systemService.GetAbTestValueList();
        var sb = new StringBuilder();
        for (int i = 0; i < ListedTests; i++)
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}\n", i, values?.GetTestGroupRawValue(i) ?? string.Empty);
        testGroupText!.Value = sb.ToString();
    }

    private void OnToggleFpsView(bool on) => systemService?.SetEnableFpsView(on);

    private void OnToggleLvMove(bool on) => systemService?.SetEnableLevelMoveDebug(on);

    private void OnClickMediationDebugger()
    {
        systemService?.ShowMediationDebugger();
        Log.Info("Show MediationDebugger");
    }

    private void OnClickCreativeDebugger()
    {
        systemService?.ShowCreativeDebugger();
        Log.Info("Show CreativeDebugger");
    }

    private void OnClickResetSaveData()
    {
        systemService?.ResetSaveData();
        UpdateTestGroupText();
        if (noticeText.Exists()) noticeText!.Value = systemService is { IsSaveDataReset: true } ? ResetNotice : ResetRefusedNotice;
    }

    // The rating dialog sits on a layer behind the menu: the menu steps aside for it.
    private void OnClickInAppReview()
    {
        Hide();
        systemService?.RequestInAppReviewForDebug();
    }

    private void OnClickClose() => Hide();

    private void OnClickAppAction()
    {
        var action = systemService?.AppAction;
        if (action == null) return;
        Log.Info("Debug menu: " + action.Label);
        action.Run();
        if (action.Notice?.Invoke() is { } notice && noticeText.Exists()) noticeText!.Value = notice;
    }

    private void Listen(Toggle? toggle, string field, Action<bool> listener)
    {
        if (!toggle.Exists())
        {
            Log.Warning($"DebugMenuBase '{Name}': {field} is not set; its switch is left out.");
            return;
        }
        toggle!.SetIsOnWithoutNotify(false);
        // A second start must not listen twice.
        toggle.OnValueChanged.RemoveListener(listener);
        toggle.OnValueChanged.AddListener(listener);
    }

    private void Listen(Button? button, string field, Action listener)
    {
        if (!button.Exists())
        {
            Log.Warning($"DebugMenuBase '{Name}': {field} is not set; its button is left out.");
            return;
        }
        button!.OnClick.RemoveListener(listener);
        button.OnClick.AddListener(listener);
    }

    private static string MakeEngineLine()
    {
        var name = typeof(EngineHost).Assembly.GetName();
        return $"{name.Name}: {name.Version?.ToString(3) ?? "unknown"}";
    }
}
