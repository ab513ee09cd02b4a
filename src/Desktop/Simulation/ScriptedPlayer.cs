using System.Numerics;
using Engine;
using NewGame;

namespace Moltgrip.Desktop.Simulation;

/// <summary>
/// A scripted player that fights through the real input path: it puts a finger down near the middle of the screen,
/// drags so that its robot's offset lines up with the nearest living enemy's head, holds while the attack part aims
/// and lifts the finger to strike once the enemy's head has come within its reach, or when the hold runs out; then it
/// waits a recovery pause before the next strike. Each player has a <see cref="Skill"/>, drawn once: a less skilled
/// one aims wider, rests longer between strikes and lets go from further away, so that a set of runs spans players
/// from sloppy to sharp rather than one fixed bot. Skill, hold and pause lengths, the reach, the touch point and the
/// aim error are drawn from its own seeded generator, so a seed gives the same sequence of pointer events.
/// </summary>
/// <remarks>
/// Main thread of the host it plays in: <see cref="BeforeFrame"/> is called before each frame and queues pointer
/// events on the headless backend, which the next frame delivers to the full-screen input surface. It reads the
/// robots' positions and the player's drag offset but never calls into the robots.
/// </remarks>
public sealed class ScriptedPlayer : IScriptedPlayer
{
    /// <summary>Largest pointer travel per frame, in pixels; keeps the drag a finger's speed.</summary>
    public const float MaxStepPixels = 14f;

    /// <summary>Least seconds a strike is held: the player's aim takes this long.</summary>
    public const float MinHoldSeconds = Robot.PlayerAimDuration;

    /// <summary>Share of the gap to the measured origin closed per frame.</summary>
    private const float OriginSmoothing = 0.05f;

    /// <summary>Estimated pixels per unit of drag offset; the feedback on the offset corrects any error in it.</summary>
    private const float PixelsPerOffsetUnit = 125f;

    /// <summary>Drag offset forward of the mark, in units, that the sharpest player stands at.</summary>
    private const float ForwardReach = 0.3f;

    private readonly HeadlessBackend backend;
    private readonly System.Random random;
    private bool holding;
    private float timer;
    private float aimErrorX;
    private float held;
    private float reach;
    private Vector2 pointer;
    private float? originX;

    /// <param name="backend">The backend whose pointer the player moves.</param>
    /// <param name="seed">Seed of the player's own choices (not the game's generator).</param>
    public ScriptedPlayer(HeadlessBackend backend, int seed)
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        random = new System.Random(seed);
        Skill = (float)random.NextDouble();
        timer = Range(0.2f, 0.5f);
    }

    /// <summary>How sharp this player is, 0 (sloppy) to 1 (sharp); drawn uniformly from the seed.</summary>
    public float Skill { get; }

    /// <summary>1 for the sharpest player, growing to 2 for the sloppiest: scales its pauses, reach and aim error.</summary>
    private float Sloppiness => 2f - Skill;

    /// <summary>Strikes released so far.</summary>
    public int Strikes { get; private set; }

    /// <summary>Queues this frame's pointer events for <paramref name="level"/> (nothing without one); <paramref name="dt"/> is the frame's clock step in seconds.</summary>
    public void BeforeFrame(Level? level, float dt)
    {
        if (level == null) return;
        var player = level.Player;
        if (player == null || !player.Exists()) return;
        // Where an offset of zero puts the head across the arena. It moves when the feet slide (a drag held at the
        // edge of the range), so it is followed, smoothed, from the head's position less the offset: the body trails
        // its target, and the smoothing keeps that lag from turning into a chase.
        float originNow = HeadPosition(player).X - player.CurrentOffset.X;
        originX = originX is { } o ? o + (originNow - o) * OriginSmoothing : originNow;

        timer -= dt;
        if (!holding)
        {
            if (timer > 0f) return;
            pointer = new Vector2(backend.Width * 0.5f + Range(-40f, 40f), backend.Height * 0.4f + Range(-40f, 40f));
            backend.PointerDown(0, pointer);
            holding = true;
            held = 0f;
            timer = Range(1.2f, 2.6f);
            reach = Range(1.6f, 1.8f) + 0.3f * (Sloppiness - 1f);
            float aim = 0.12f * Sloppiness;
            aimErrorX = Range(-aim, aim);
            return;
        }

        held += dt;
        var target = NearestEnemy(level, HeadPosition(player));
        bool inReach = target != null && Ground(HeadPosition(target) - HeadPosition(player)) <= reach;
        if (timer <= 0f || held >= MinHoldSeconds && inReach)
        {
            backend.PointerUp(0);
            holding = false;
            Strikes++;
            timer = Range(0.3f, 0.7f) * Sloppiness;
            return;
        }

        if (target == null) return;
        // Line the offset up with the target across the arena, and press forward of the mark: the sharper the player,
        // the closer it stands (in reach sooner, but in the enemy's reach too).
        float wantX = HeadPosition(target).X - originX!.Value + aimErrorX;
        float wantY = ForwardReach * Skill;
        var offset = player.CurrentOffset;
        var step = new Vector2((wantX - offset.X) * PixelsPerOffsetUnit, (wantY - offset.Y) * PixelsPerOffsetUnit);
        if (step.Length() > MaxStepPixels) step *= MaxStepPixels / step.Length();
        var next = Vector2.Clamp(pointer + step, Vector2.Zero, new Vector2(backend.Width - 1, backend.Height - 1));
        if (next == pointer) return;
        pointer = next;
        backend.PointerMove(0, pointer);
    }

    /// <summary>The living enemy whose head is nearest to <paramref name="from"/>, or null when none is left.</summary>
    public static Robot? NearestEnemy(Level level, Vector3 from)
    {
        Robot? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var enemy in level.Enemies)
        {
            if (!enemy.Exists() || enemy!.IsDead) continue;
            float d = Vector3.DistanceSquared(HeadPosition(enemy), from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = enemy;
            }
        }
        return best;
    }

    /// <summary>Where a robot's head is (its head body), else the robot's own position for a robot without one.</summary>
    public static Vector3 HeadPosition(Robot robot)
    {
        var head = robot.HeadVoxelGenerator;
        return head.Exists() ? head!.Transform.Position : robot.Transform.Position;
    }

    /// <summary>Length of the part of <paramref name="v"/> along the floor.</summary>
    private static float Ground(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
