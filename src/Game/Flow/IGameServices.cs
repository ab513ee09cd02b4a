using System.Collections;
using Tarvo.HyperCasual;

namespace NewGame;

/// <summary>
/// What the game flow needs of the service shell's system service: start-up with the game's A/B tests, the per-frame
/// service work, the recording switches for ads, the debug menu's level buttons, the assigned A/B groups, the saved
/// progress inside the service record, the level events and the interstitial attempt between levels.
/// <see cref="SystemServiceAdapter"/> implements it over the system service; tests use a double.
/// </summary>
/// <remarks>Main thread only. Every call returns normally when an outside service is unavailable.</remarks>
public interface IGameServices
{
    /// <summary>Starts the shell and assigns A/B groups for <paramref name="abTestEntries"/> (indexed by test; null slots are empty).</summary>
    void ManualStart(IReadOnlyList<AbTestEntry?> abTestEntries, Action? onTestGroupAssign, ICpiTestKit? cpiTestKit);

    /// <summary>The shell's per-frame work; <paramref name="deltaTime"/> is the frame's scaled delta time in seconds.</summary>
    void ManualUpdate(float deltaTime);

    /// <summary>The banner stays hidden when it loads.</summary>
    void SetHideBannerOnLoad();

    /// <summary>Interstitials are never shown.</summary>
    void SetHideInterstitial();

    /// <summary>Invoked by the debug menu's previous-level button.</summary>
    Action? OnPrevLevelButton { get; set; }

    /// <summary>Invoked by the debug menu's next-level button.</summary>
    Action? OnNextLevelButton { get; set; }

    /// <summary>The assigned A/B group values.</summary>
    AbTestValueList GetAbTestValueList();

    /// <summary>The stored progress, or a new default record when none is stored or it cannot be parsed.</summary>
    UserData LoadUserData();

    /// <summary>Serialises and persists <paramref name="userData"/> before returning.</summary>
    void SaveUserData(UserData userData);

    /// <summary>Level-start bookkeeping and its analytics event.</summary>
    void OnLevelStart(string? levelName = null, bool sendEvent = true, bool enableOpaqueTexture = false, bool enableDepthTexture = false);

    /// <summary>Level-end (cleared) bookkeeping and its event.</summary>
    void OnLevelEnd(string? levelName = null, bool sendEvent = true);

    /// <summary>Level-failure bookkeeping and its event.</summary>
    void OnLevelFail(bool sendEvent = true);

    /// <summary>
    /// A frame-task routine that shows an interstitial (or another prompt) when at least <paramref name="interval"/>
    /// seconds passed since the last one, and ends when that is over; it ends at once when nothing is due.
    /// </summary>
    IEnumerator CoTryShowInterstitial(float interval, string? placement = null);
}
