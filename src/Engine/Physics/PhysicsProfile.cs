using System.Diagnostics;
using System.Globalization;
using Jitter2;

namespace Engine.Physics;

/// <summary>
/// Where the physics world's fixed steps spend their time, summed since the world was made: our side (bringing the
/// scene in, writing poses back, trigger reports) and Jitter2's own step, split into its bookkeeping of moved bodies
/// (bounding boxes, broad-phase tree) and its solving (contacts, constraints, integration, sleeping).
/// </summary>
/// <remarks>Main thread only; seconds. Costs a few clock reads a step.</remarks>
public sealed class PhysicsProfile
{
    /// <summary>Fixed steps measured.</summary>
    public long Steps { get; private set; }

    /// <summary>Compounds brought up to date with the scene and moved poses pushed in, before each step.</summary>
    public double Sync { get; private set; }

    /// <summary>Jitter2's step: finalising moved bodies and their shapes' boxes, and its broad-phase tree.</summary>
    public double JitterBookkeeping { get; private set; }

    /// <summary>Jitter2's step: contacts (narrow phase, arbiters), the solver's substeps and the sleep check.</summary>
    public double JitterSolve { get; private set; }

    /// <summary>The rest of the step: pending forces turned into velocity, poses written back to transforms.</summary>
    public double Other { get; private set; }

    /// <summary>Trigger enter and exit reports (finding the pairs; the behaviours' callbacks included).</summary>
    public double Triggers { get; private set; }

    /// <summary>
    /// Colliders whose owner and placement in their body were worked out again: those a change queued (a collider
    /// added, edited or moved within its body) and the static ones, which every update looks at.
    /// </summary>
    public long CollidersResolved { get; internal set; }

    /// <summary>Times all of a rigid body's colliders were queued at once (its world scale changed, or something left its subtree).</summary>
    public long WholeBodiesChecked { get; internal set; }

    internal void Add(long sync, long step, long other, long triggers, World world)
    {
        Steps++;
        Sync += Seconds(sync);
        Other += Seconds(other);
        Triggers += Seconds(triggers);
        var t = world.DebugTimings;
        double bookkeeping = (t[(int)World.Timings.UpdateBodies] + t[(int)World.Timings.BroadPhase]) / 1000.0;
        JitterBookkeeping += bookkeeping;
        JitterSolve += Math.Max(0.0, Seconds(step) - bookkeeping);
    }

    /// <summary>One line: the mean per step of each part, milliseconds.</summary>
    public string Report()
    {
        double n = Math.Max(1, Steps);
        return string.Create(CultureInfo.InvariantCulture,
            $"Physics per step ({Steps} steps): sync {Ms(Sync / n)} ms, Jitter2 bookkeeping {Ms(JitterBookkeeping / n)} ms, Jitter2 solve {Ms(JitterSolve / n)} ms, forces and write-back {Ms(Other / n)} ms, trigger reports {Ms(Triggers / n)} ms; {CollidersResolved / n:0.0} colliders re-resolved a step.");
    }

    private static string Ms(double seconds) => (seconds * 1000.0).ToString("0.000", CultureInfo.InvariantCulture);

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;
}
