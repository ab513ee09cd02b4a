using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// The system service's side of the developers' tools: it builds the debug menu from its template and the
/// frame-time overlay from "Tarvo/Prefabs/FpsView" under the shell's canvas the first time each is asked for, and
/// drives them afterwards. The service keeps one and forwards its debug hooks to it. Both stay until the scene ends.
/// Main thread only.
/// </summary>
public sealed class DebugHooks
{
    /// <summary>Resource path of the frame-time overlay template.</summary>
    public const string FpsViewPath = "Tarvo/Prefabs/FpsView";

    private readonly Transform? canvasTransform;
    private readonly DebugMenuBase? debugMenuTemplate;

    /// <param name="canvasTransform">Parent of what is built; the scene root when null.</param>
    /// <param name="debugMenuTemplate">Template of the menu; without one the menu cannot be shown (reported when asked).</param>
    public DebugHooks(Transform? canvasTransform, DebugMenuBase? debugMenuTemplate)
    {
        this.canvasTransform = canvasTransform;
        this.debugMenuTemplate = debugMenuTemplate;
    }

    /// <summary>The menu, once built.</summary>
    public DebugMenuBase? DebugMenu { get; private set; }

    /// <summary>The overlay, once built.</summary>
    public FpsView? FpsView { get; private set; }

    /// <summary>Whether the menu exists and shows, or the overlay exists and shows its text: the shell's canvas is needed.</summary>
    public bool AnyVisible => (DebugMenu.Exists() && DebugMenu!.Visible) || (FpsView.Exists() && FpsView!.Visible);

    /// <summary>Builds and starts the menu on the first call, then shows it.</summary>
    public void ShowDebugMenu(IDebugMenuService systemService)
    {
        ArgumentNullException.ThrowIfNull(systemService);
        if (!DebugMenu.Exists())
        {
            if (!debugMenuTemplate.Exists())
            {
                Log.Warning("DebugHooks: no debug menu template is set; the debug menu cannot be shown.");
                return;
            }
            DebugMenu = CurrentScene.Instantiate(debugMenuTemplate!, canvasTransform, keepWorldPose: false);
            DebugMenu.ManualStart(systemService);
        }
        DebugMenu!.Show();
    }

    private static Scene CurrentScene => Scene.Current ?? throw new InvalidOperationException("DebugHooks: no engine host runs on this thread.");

    /// <summary>Per frame, from the service: steps the menu while it shows.</summary>
    public void ManualUpdate()
    {
        if (DebugMenu.Exists() && DebugMenu!.Visible) DebugMenu.ManualUpdate();
    }

    /// <summary>Hands the full-screen pointers to the menu while it shows.</summary>
    public void UpdateInputStateOnDebugMenu(FullScreenInputHandler inputHandler)
    {
        if (DebugMenu.Exists() && DebugMenu!.Visible) DebugMenu.UpdateInputState(inputHandler);
    }

    /// <summary>Enabling builds the overlay on first use and shows it; disabling hides it when it exists.</summary>
    public void SetEnableFpsView(IFpsViewService systemService, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(systemService);
        if (!enabled)
        {
            if (FpsView.Exists()) FpsView!.Hide();
            return;
        }
        if (!FpsView.Exists())
        {
            var template = Resources.Load<FpsView>(FpsViewPath);
            if (template == null)
            {
                Log.Warning($"DebugHooks: the frame-time overlay template \"{FpsViewPath}\" could not be loaded.");
                return;
            }
            FpsView = CurrentScene.Instantiate(template, canvasTransform, keepWorldPose: false);
        }
        FpsView!.Show(systemService);
    }
}
