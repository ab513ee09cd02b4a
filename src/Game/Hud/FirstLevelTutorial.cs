using System.Numerics;
using Engine;
using Engine.UI;

namespace NewGame;

/// <summary>
/// Teaches the first level to a player who has never struck: while level index 0 is being played, the tutorial hand
/// demonstrates the drag (with a caption) until the player's first drag, then the tap until the first strike. The
/// first strike marks the tutorial done in the saved user data, so it never shows again. Looks at the current level
/// each frame; the hand is hidden whenever the level is not being played (presentations, ads, between levels).
/// </summary>
/// <remarks>
/// Main thread only. Stays out of the way of the recording mode, which uses the same hand as its visible pointer.
/// Screen points are pixels, origin bottom left.
/// </remarks>
public sealed class FirstLevelTutorial : Behaviour
{
    /// <summary>Caption while the drag is shown.</summary>
    public const string DragCaption = "Drag to move";

    /// <summary>Caption while the tap is shown.</summary>
    public const string TapCaption = "Lift your finger to strike";

    /// <summary>The hand that demonstrates.</summary>
    public TutorialHand? hand;

    /// <summary>The caption under the demonstration (optional).</summary>
    public Text? caption;

    private Step shown = Step.None;
    private (int Width, int Height) shownFor;

    /// <summary>What the tutorial shows now.</summary>
    public Step Showing => shown;

    /// <summary>What the tutorial demonstrates.</summary>
    public enum Step
    {
        None = 0,
        Drag = 1,
        Tap = 2,
    }

    protected override void Update()
    {
        if (hand == null || Main.RecordingSettings?.ShowHand == true) return;
        var progress = Main.UserData;
        var level = Main.GameManager?.CurrentLevel;
        var player = level.Exists() ? level!.Player : null;
        // No level while the level could not be loaded (its reason is on screen): nothing to demonstrate on.
        if (progress == null || progress.TutorialDone || progress.LevelIndex != 0 || !level.Exists() || level!.CurrentState != Level.State.Playing || player == null)
        {
            Show(Step.None);
            return;
        }
        if (player.PointerUpCount > 0)
        {
            progress.TutorialDone = true;
            Main.SaveUserData();
            Show(Step.None);
            return;
        }
        Show(player.DragCount == 0 ? Step.Drag : Step.Tap);
    }

    private void Show(Step step)
    {
        var screen = (Screen.Width, Screen.Height);
        // The demonstration's points are the screen's: a resized window needs it again at the new size's points.
        if (step == shown && (step == Step.None || screen == shownFor)) return;
        shown = step;
        shownFor = screen;
        float w = Screen.Width, h = Screen.Height;
        switch (step)
        {
            case Step.Drag:
                hand!.PlayDrag(new Vector2(w * 0.35f, h * 0.3f), new Vector2(w * 0.65f, h * 0.3f));
                break;
            case Step.Tap:
                hand!.PlayTap(new Vector2(w * 0.5f, h * 0.3f));
                break;
            default:
                if (hand.Exists() && hand!.IsShown) hand.Stop();
                break;
        }
        if (caption.Exists())
        {
            caption!.Value = step switch { Step.Drag => DragCaption, Step.Tap => TapCaption, _ => string.Empty };
            caption.SceneObject.SetActive(step != Step.None);
        }
    }
}
