using System.Numerics;
using Engine;
using NewGame;

namespace Moltgrip.Desktop.Simulation;

/// <summary>
/// A careless player: it looks at nothing the game shows. It drags from anywhere in random directions over random
/// lengths at a finger's changing speed, holds for a while and lets go; taps in bursts wherever; keeps tapping
/// through presentations and ads; now and then presses RETRY; and now and then hits Escape (which closes a dialog,
/// or asks whether to quit, and the taps that follow may land on either answer). Where it touches, how far and how
/// long are drawn from its own seeded generator, so a seed gives the same sequence of input events in the same game.
/// </summary>
/// <remarks>
/// Main thread of the host it plays in: <see cref="BeforeFrame"/> queues pointer events on the headless backend, which
/// the next frame delivers to the UI event system, as a person's would reach whatever lies topmost under the finger.
/// The only thing it asks of the game is where the RETRY button is.
/// </remarks>
public sealed class WanderingPlayer : IScriptedPlayer
{
    /// <summary>Largest pointer travel per frame, in pixels.</summary>
    public const float MaxStepPixels = 40f;

    private readonly HeadlessBackend backend;
    private readonly System.Random random;
    private Phase phase = Phase.Resting;
    private float timer;
    private Vector2 pointer;
    private Vector2 velocity;
    private float dragLeft;
    private int tapsLeft;
    private bool down;

    /// <param name="backend">The backend whose pointer the player moves.</param>
    /// <param name="seed">Seed of the player's own choices (not the game's generator).</param>
    public WanderingPlayer(HeadlessBackend backend, int seed)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        random = new System.Random(seed);
        timer = Range(0.1f, 0.6f);
    }

    public int Strikes { get; private set; }

    /// <summary>Presses of the RETRY button so far.</summary>
    public int RetryPresses { get; private set; }

    /// <summary>Presses so far, of every kind.</summary>
    public int Presses { get; private set; }

    /// <summary>Taps of the Escape key so far.</summary>
    public int EscapePresses { get; private set; }

    private bool escapeDown;

    private enum Phase { Resting, Dragging, Holding, Tapping }

    public void BeforeFrame(Level? level, float dt)
    {
        if (escapeDown)
        {
            backend.KeyUp(Key.Escape);
            escapeDown = false;
        }
        timer -= dt;
        switch (phase)
        {
            case Phase.Resting:
                if (timer <= 0f) Choose();
                break;
            case Phase.Dragging:
                Drag();
                break;
            case Phase.Holding:
                if (timer <= 0f) Release(Phase.Resting, Range(0f, 0.8f));
                break;
            case Phase.Tapping:
                Tap();
                break;
        }
    }

    private void Choose()
    {
        double roll = random.NextDouble();
        if (roll < 0.5)
        {
            // A drag: somewhere, some way, at a speed of its own, then a hold of up to three seconds.
            Press(RandomPoint());
            float angle = Range(0f, MathF.Tau);
            float speed = Range(3f, MaxStepPixels);
            velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            dragLeft = Range(10f, 420f);
            phase = Phase.Dragging;
        }
        else if (roll < 0.9)
        {
            // A burst of quick taps, each at a point of its own.
            tapsLeft = random.Next(2, 8);
            phase = Phase.Tapping;
            timer = 0f;
        }
        else if (roll < 0.97)
        {
            RetryPresses++;
            pointer = RetryPoint() ?? RandomPoint();
            tapsLeft = 1;
            phase = Phase.Tapping;
            timer = 0f;
            TapAt(pointer);
        }
        else
        {
            // Escape, held for one frame; then a rest before the next choice.
            backend.KeyDown(Key.Escape);
            escapeDown = true;
            EscapePresses++;
            timer = Range(0.2f, 1.5f);
        }
    }

    private void Drag()
    {
        // The finger wavers: its direction turns a little every frame.
        float turn = Range(-0.15f, 0.15f);
        velocity = new Vector2(velocity.X * MathF.Cos(turn) - velocity.Y * MathF.Sin(turn), velocity.X * MathF.Sin(turn) + velocity.Y * MathF.Cos(turn));
        var next = Vector2.Clamp(pointer + velocity, Vector2.Zero, new Vector2(backend.Width - 1, backend.Height - 1));
        dragLeft -= Vector2.Distance(next, pointer);
        if (next != pointer)
        {
            pointer = next;
            backend.PointerMove(0, pointer);
        }
        if (dragLeft <= 0f || next == pointer)
        {
            phase = Phase.Holding;
            timer = random.NextDouble() < 0.3 ? Range(0f, 0.2f) : Range(0.3f, 3f);
        }
    }

    private void Tap()
    {
        if (down)
        {
            Release(tapsLeft > 0 ? Phase.Tapping : Phase.Resting, tapsLeft > 0 ? Range(0.03f, 0.25f) : Range(0.1f, 1f));
            return;
        }
        if (timer > 0f) return;
        if (tapsLeft <= 0)
        {
            phase = Phase.Resting;
            return;
        }
        TapAt(RandomPoint());
    }

    private void TapAt(Vector2 point)
    {
        tapsLeft--;
        Press(point);
    }

    private void Press(Vector2 point)
    {
        pointer = point;
        backend.PointerDown(0, pointer);
        down = true;
        Presses++;
    }

    private void Release(Phase next, float wait)
    {
        backend.PointerUp(0);
        down = false;
        Strikes++;
        phase = next;
        timer = wait;
    }

    private Vector2 RandomPoint() => new(Range(0f, backend.Width - 1), Range(0f, backend.Height - 1));

    /// <summary>The centre of the RETRY button on screen, or null when the game shows none.</summary>
    private static Vector2? RetryPoint()
    {
        var button = Main.GameManager?.RetryButton;
        if (button == null || !button.SceneObject.ActiveInHierarchy) return null;
        Span<Vector3> corners = stackalloc Vector3[4];
        button.RectTransform.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(centre.X, centre.Y);
    }

    private float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
