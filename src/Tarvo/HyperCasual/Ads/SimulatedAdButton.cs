using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// A button of the simulated full-screen ad (its card, its close): it runs <see cref="OnClick"/> for a press that went
/// down on it and came up over it, as a button does, but only when the press went down after the ad had been on
/// screen for <see cref="SimulatedFullScreenAdView.PressGuardSeconds"/>. Taps that were meant for the game and keep
/// coming as the ad appears are swallowed by the ad, never taken as clicks.
/// </summary>
/// <remarks>Main thread only. Without <see cref="view"/> every press counts.</remarks>
public sealed class SimulatedAdButton : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    /// <summary>The ad view whose network tells how long the ad has been shown.</summary>
    public SimulatedFullScreenAdView? view;

    [Serialized] private UIEvent onClick = new();

    private bool armed;

    public UIEvent OnClick => onClick;

    public void OnPointerDown(PointerEventData eventData) => armed = view == null || view.AcceptsPress;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!armed || !IsActiveAndEnabled) return;
        armed = false;
        onClick.Invoke();
    }
}
