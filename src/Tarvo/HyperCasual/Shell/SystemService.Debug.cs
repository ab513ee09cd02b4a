using Engine;

namespace Tarvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>The developers' tools, made on first use under <see cref="canvasTransform"/> from <see cref="debugMenuTemplate"/>.</summary>
    private DebugHooks Hooks => debugHooks ??= new DebugHooks(canvasTransform, debugMenuTemplate);

    /// <summary>Shows the debug menu, creating it from <see cref="debugMenuTemplate"/> on first use; a missing template is a warning.</summary>
    public void ShowDebugMenu() => Hooks.ShowDebugMenu(this);

    /// <summary>
    /// The action the application around the game puts on the debug menu's free button (the desktop executable's
    /// "save replay of this level"); null leaves the button out. Set it before the menu is first shown.
    /// </summary>
    public DebugAction? AppAction { get; set; }

    /// <summary>The debug menu, once it has been created.</summary>
    public DebugMenuBase? DebugMenu => debugHooks?.DebugMenu;

    /// <summary>The frame-time view, once it has been created.</summary>
    public FpsView? FpsView => debugHooks?.FpsView;

    /// <summary>Replaces what the hidden gesture runs (by default <see cref="ShowDebugMenu"/>).</summary>
    public void OverrideOnHiddenCommandEnter(Action? action)
    {
        var command = HiddenCommand;
        if (command == null)
        {
            Log.Warning("SystemService.OverrideOnHiddenCommandEnter: no hidden command is set.");
            return;
        }
        command.OnMatch = action;
    }

    /// <summary>Passes the full-screen input handler to the debug menu while it is visible.</summary>
    public void UpdateInputStateOnDebugMenu(FullScreenInputHandler inputHandler) => Hooks.UpdateInputStateOnDebugMenu(inputHandler);

    /// <summary>Shows or hides the frame-time view, creating it from "Tarvo/Prefabs/FpsView" on first use; a missing template is a warning.</summary>
    public void SetEnableFpsView(bool enabled) => Hooks.SetEnableFpsView(this, enabled);

    public void SetEnableLevelMoveDebug(bool enabled) => levelButtonsRoot?.SetActive(enabled);

    public void ShowMediationDebugger() => adService?.ShowMediationDebugger();

    public void ShowCreativeDebugger() => adService?.ShowCreativeDebugger();

    /// <summary>
    /// Creates the no-connection window from its template under <see cref="canvasTransform"/> and starts it with the
    /// tolerance in seconds; without it, interstitials are tried without the connection check.
    /// </summary>
    public void InitNoConnectionWindow(float torrelanceSeconds)
    {
        var window = Tarvo.NoConnectionWindow.Instantiate(canvasTransform);
        if (window != null) UseNoConnectionWindow(window, torrelanceSeconds);
    }

    /// <summary>Starts an existing no-connection window with the tolerance in seconds and checks with it before each interstitial.</summary>
    public void UseNoConnectionWindow(NoConnectionWindow window, float torrelanceSeconds)
    {
        ArgumentNullException.ThrowIfNull(window);
        noConnectionWindow = window;
        window.ManualStart(torrelanceSeconds);
    }
}
