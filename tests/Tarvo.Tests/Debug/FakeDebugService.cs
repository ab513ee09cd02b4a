/*
 * Implements both the menu's and the frame rate overlay's service interfaces with settable values,
 * and appends a short word to Calls for each action, so tests can compare the whole sequence at
 * once.
 */
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Debug;

/// <summary>Stands in for the system service: records the menu's calls and serves fixed figures.</summary>
internal sealed class FakeDebugService : IDebugMenuService, IFpsViewService
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// The empty middle entry lets a test see how a group without a value is displayed.
    /// </summary>
    public List<string> Groups { get; set; } = ["stage_b", "", "speed_fast"];
    public int BuildVersion { get; set; } = 1207;
    public float ScreenDpi { get; set; } = 326f;
    public string? LastError { get; set; }
    public int MsaaSamples { get; set; } = 4;
    public bool ShadowCascaded { get; set; } = true;
    public float InterstitialTimer { get; set; } = 12.25f;

    public AbTestValueList GetAbTestValueList() => new(Groups);
    public void ShowMediationDebugger() => Calls.Add("mediation");
    public void ShowCreativeDebugger() => Calls.Add("creative");

    /// <summary>Whether a reset is refused, as the service refuses one without A/B entries.</summary>
    public bool RefuseReset { get; set; }

    public bool IsSaveDataReset { get; private set; }

    /// <summary>
    /// The call is recorded before the refusal is checked, so Calls holds "reset" either way. Only
    /// an accepted reset replaces the groups and sets IsSaveDataReset.
    /// </summary>
    public void ResetSaveData()
    {
        Calls.Add("reset");
        if (RefuseReset) return;
        Groups = ["stage_a", "speed_slow"];
        IsSaveDataReset = true;
    }

    public void RequestInAppReviewForDebug() => Calls.Add("review");
    /// <summary>
    /// A bool formats as "True" or "False", so tests expect entries such as "fps True".
    /// </summary>
    public void SetEnableFpsView(bool enabled) => Calls.Add($"fps {enabled}");
    public void SetEnableLevelMoveDebug(bool enabled) => Calls.Add($"levels {enabled}");
    public DebugAction? AppAction { get; set; }
}
