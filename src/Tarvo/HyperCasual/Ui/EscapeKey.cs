using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// The Escape key, as desktop players expect it: it closes the front-most open dialog (rating, no-connection, debug
/// menu, ad debuggers — anything that is an <see cref="ICloseOnEscape"/>), and with none open it asks whether to quit.
/// On that question a second Escape quits; the host then shuts down as when the window closes, which saves the
/// record first.
/// </summary>
/// <remarks>Main thread only. Reads the key in <c>Update</c>; does nothing without a <see cref="quitConfirm"/> but close dialogs.</remarks>
public sealed class EscapeKey : Behaviour
{
    /// <summary>The "quit?" question shown when Escape finds nothing to close.</summary>
    public QuitConfirm? quitConfirm;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        var front = FrontMost();
        if (front != null) front.CloseOnEscape();
        else quitConfirm?.Ask();
    }

    /// <summary>The open dialog drawn in front of the others, or null when none is open.</summary>
    public ICloseOnEscape? FrontMost()
    {
        ICloseOnEscape? best = null;
        int bestOrder = int.MinValue;
        var scene = SceneObject.Scene;
        if (scene == null) return null;
        foreach (var candidate in scene.FindObjectsOfType<ICloseOnEscape>())
        {
            if (!candidate.OpenForEscape) continue;
            int order = candidate is Component c && c.SceneObject.GetComponentInParent<Canvas>() is { } canvas ? canvas.EffectiveSortingOrder : int.MinValue;
            if (best == null || order > bestOrder)
            {
                best = candidate;
                bestOrder = order;
            }
        }
        return best;
    }
}
