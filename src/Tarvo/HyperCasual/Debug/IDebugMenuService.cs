namespace Tarvo.HyperCasual;

/// <summary>
/// What the debug menu reads from and asks of the system service: build and resolution figures, the last error, the
/// stored A/B groups, and the developer actions behind its buttons and switches. The system service implements it;
/// tests use a double. Main thread only.
/// </summary>
public interface IDebugMenuService
{
    /// <summary>Build number of this build (0 when unknown).</summary>
    int BuildVersion { get; }

    /// <summary>The saved rendering resolution, dots per inch.</summary>
    float ScreenDpi { get; }

    /// <summary>Text of the last error or exception logged, or null.</summary>
    string? LastError { get; }

    /// <summary>The stored A/B group values by test index.</summary>
    AbTestValueList GetAbTestValueList();

    void ShowMediationDebugger();

    void ShowCreativeDebugger();

    /// <summary>Replaces the stored record with a fresh one (new A/B groups); the running game keeps its state.</summary>
    void ResetSaveData();

    /// <summary>The record was reset in this run: nothing is saved until the game restarts.</summary>
    bool IsSaveDataReset { get; }

    /// <summary>Runs the store-review prompt now, without its usual conditions.</summary>
    void RequestInAppReviewForDebug();

    void SetEnableFpsView(bool enabled);

    /// <summary>Shows or hides the previous-level and next-level buttons.</summary>
    void SetEnableLevelMoveDebug(bool enabled);

    /// <summary>The action the application adds to the menu (its one free button), or null for none.</summary>
    DebugAction? AppAction => null;
}
