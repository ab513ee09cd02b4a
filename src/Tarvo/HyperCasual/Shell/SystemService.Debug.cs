using Engine;

namespace Tarvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>Shows the debug menu, creating it from <see cref="debugMenuTemplate"/> on first use; a missing template is a warning.</summary>
    public void ShowDebugMenu()
    {
        if (debugMenu == null)
        {
            if (debugMenuTemplate == null)
            {
                Log.Warning("SystemService.ShowDebugMenu: no debug menu template is set.");
                return;
            }
            var copy = Instantiate(debugMenuTemplate, canvasTransform, false);
            var menu = copy.GetComponent<IDebugMenu>();
            if (menu == null)
            {
                Log.Warning("SystemService.ShowDebugMenu: the debug menu template '" + debugMenuTemplate.Name + "' has no debug menu component.");
                Destroy(copy);
                return;
            }
            debugMenu = menu;
            debugMenu.ManualStart(this);
        }
        debugMenu.Show();
    }

    /// <summary>The debug menu, once it has been created.</summary>
    public IDebugMenu? DebugMenu => debugMenu;

    /// <summary>Replaces what the hidden gesture runs (by default <see cref="ShowDebugMenu"/>).</summary>
    public void OverrideOnHiddenCommandEnter(Action? action)
    {
        if (HiddenCommand == null)
        {
            Log.Warning("SystemService.OverrideOnHiddenCommandEnter: no hidden command is set.");
            return;
        }
        HiddenCommand.OnMatch = action;
    }

    /// <summary>Passes the full-screen input handler to the debug menu while it is visible.</summary>
    public void UpdateInputStateOnDebugMenu(object inputHandler)
    {
        if (debugMenu is { Visible: true }) debugMenu.UpdateInputState(inputHandler);
    }

    /// <summary>Shows or hides the frame-time view, creating it from "Tarvo/Prefabs/FpsView" on first use; a missing template is a warning.</summary>
    public void SetEnableFpsView(bool enabled)
    {
        if (!enabled)
        {
            fpsView?.Hide();
            return;
        }
        if (fpsView == null)
        {
            var template = Resources.Load<SceneObject>(FpsViewPath);
            if (template == null)
            {
                Log.Warning("SystemService.SetEnableFpsView: " + FpsViewPath + " is missing.");
                return;
            }
            var copy = Instantiate(template, canvasTransform, false);
            fpsView = copy.GetComponent<IFpsView>();
            if (fpsView == null)
            {
                Log.Warning("SystemService.SetEnableFpsView: " + FpsViewPath + " has no frame-time view component.");
                Destroy(copy);
                return;
            }
        }
        fpsView.Show(this);
    }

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
