using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// The small "Quit?" question of the Escape key: a card with Quit and Keep playing. Escape on it quits (the second
/// Escape of the pair); Keep playing closes it. While it shows the game is held (<see cref="TimeState.Hold"/>): the
/// fight behind it stands still, so a player who thinks it over does not come back to a lost level. Quitting asks the
/// application to quit, and the host's shut-down saves the record on the way out, as a window close does.
/// </summary>
/// <remarks>Main thread only. Its visibility is the active flag of <see cref="panel"/>.</remarks>
public sealed class QuitConfirm : Behaviour, ICloseOnEscape
{
    /// <summary>Resource path of the question's template.</summary>
    public const string TemplatePath = "Tarvo/Prefabs/QuitConfirm";

    /// <summary>Everything drawn while the question is open; inactive otherwise.</summary>
    public SceneObject? panel;

    /// <summary>Whether the question is on screen.</summary>
    public bool Showing => panel != null && panel.ActiveSelf;

    public bool OpenForEscape => Showing;

    /// <summary>Shows the question.</summary>
    public void Ask()
    {
        if (panel == null) return;
        panel.SetActive(true);
        Time.Hold = true;
        Log.Info("QuitConfirm: asked whether to quit.");
    }

    /// <summary>Button target, and Escape while the question shows: quits.</summary>
    public void Quit()
    {
        Close();
        Log.Info("QuitConfirm: quitting.");
        Application.Quit();
    }

    /// <summary>Button target: closes the question and plays on.</summary>
    public void KeepPlaying() => Close();

    public void CloseOnEscape() => Quit();

    protected override void OnDisable()
    {
        // A question taken off screen with its object must not leave the game held.
        if (Showing) Close();
    }

    private void Close()
    {
        bool held = Showing;
        panel?.SetActive(false);
        if (held) Time.Hold = false;
    }
}
