using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// Put in the first scene: at its first frame, when the scene has no market-test kit, it makes one from the template
/// at <see cref="TemplatePath"/> and keeps it across scene loads, so one kit lives for the whole run.
/// </summary>
/// <remarks>Main thread only. A template that cannot be loaded is logged as an error and no kit is made.</remarks>
public sealed class CpiTestKitLauncher : Behaviour
{
    /// <summary>Resource path of the kit's template.</summary>
    public const string TemplatePath = "Tarvo/HyperCasual/Prefabs/CpiTestKit";

    protected override void Start()
    {
        var scene = SceneObject.Scene;
        if (scene == null || scene.FindObjectOfType<CpiTestKit>(includeInactive: true) != null) return;
        var template = Resources.Load<SceneObject>(TemplatePath);
        if (template == null)
        {
            Log.Error("CpiTestKitLauncher: the template '" + TemplatePath + "' cannot be loaded; no market-test kit runs.");
            return;
        }
        var kit = scene.Instantiate(template);
        scene.DontDestroyOnLoad(kit);
    }
}
