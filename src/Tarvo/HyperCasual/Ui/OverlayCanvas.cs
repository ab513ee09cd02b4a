using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// Puts the canvas on its object at its <see cref="OverlayLayer"/>: sets the canvas's sorting order to the layer's
/// and, for a canvas inside another one, makes it draw (and take pointers, through its own raycaster) as a batch of
/// its own at that order.
/// </summary>
/// <remarks>Main thread only. Applied at creation and whenever <see cref="Layer"/> is set; a missing canvas is a warning.</remarks>
public sealed class OverlayCanvas : Behaviour
{
    [Serialized] private OverlayLayer layer = OverlayLayer.Hud;

    /// <summary>The layer the canvas is on.</summary>
    public OverlayLayer Layer
    {
        get => layer;
        set
        {
            layer = value;
            Apply();
        }
    }

    protected override void Awake() => Apply();

    private void Apply()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas == null)
        {
            Log.Warning($"OverlayCanvas '{Name}': no canvas on the object; layer {layer} is not applied.");
            return;
        }
        canvas.SortingOrder = (int)layer;
        canvas.OverrideSorting = true; // no effect on a root canvas; a nested one becomes a batch of its own
    }
}
