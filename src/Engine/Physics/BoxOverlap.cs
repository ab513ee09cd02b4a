using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The separating-axis test of two oriented boxes, for the trigger pass: touching robots meet in hundreds of box
/// pairs a step, where the general narrow phase costs about ten times as much. It answers only where its answer
/// cannot differ from the narrow phase's: a pair whose overlap or gap is within a small margin of zero on its
/// deciding axis is left to the narrow phase.
/// </summary>
internal static class BoxOverlap
{
    public enum Result : byte { Apart, Overlapping, Unsure }

    /// <summary>Share of the boxes' size within which a gap or an overlap counts as too close to call.</summary>
    private const float Margin = 1e-3f;

    /// <summary>A box placed in the world: its centre, its three unit axes and its half extents along them.</summary>
    public readonly struct Placed
    {
        public readonly Vector3 Centre, AxisX, AxisY, AxisZ, Half;

        public Placed(Vector3 half, Quaternion rotation, Vector3 centre)
        {
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            Centre = centre;
            AxisX = new Vector3(m.M11, m.M12, m.M13);
            AxisY = new Vector3(m.M21, m.M22, m.M23);
            AxisZ = new Vector3(m.M31, m.M32, m.M33);
            Half = half;
        }
    }

    /// <summary>Tests box A (half extents, world rotation, centre) against box B.</summary>
    public static Result Test(Vector3 halfA, Quaternion rotationA, Vector3 centreA, Vector3 halfB, Quaternion rotationB, Vector3 centreB) =>
        Test(new Placed(halfA, rotationA, centreA), new Placed(halfB, rotationB, centreB));

    /// <summary>Tests two placed boxes.</summary>
    public static Result Test(in Placed boxA, in Placed boxB)
    {
        Span<Vector3> a = [boxA.AxisX, boxA.AxisY, boxA.AxisZ];
        Span<Vector3> b = [boxB.AxisX, boxB.AxisY, boxB.AxisZ];
        var halfA = boxA.Half;
        var halfB = boxB.Half;
        Span<float> ea = [halfA.X, halfA.Y, halfA.Z];
        Span<float> eb = [halfB.X, halfB.Y, halfB.Z];
        var d = boxB.Centre - boxA.Centre;
        float margin = Margin * (MathF.Max(halfA.X, MathF.Max(halfA.Y, halfA.Z)) + MathF.Max(halfB.X, MathF.Max(halfB.Y, halfB.Z)));

        // r[i, j] = a_i · b_j, with its absolute value.
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                abs[i * 3 + j] = MathF.Abs(r[i * 3 + j]);
            }
        }
        Span<float> ta = [Vector3.Dot(d, a[0]), Vector3.Dot(d, a[1]), Vector3.Dot(d, a[2])];

        // The deepest separation found (positive: a gap on that axis), in world units along a unit axis.
        float worst = float.NegativeInfinity;
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * abs[i * 3] + eb[1] * abs[i * 3 + 1] + eb[2] * abs[i * 3 + 2];
            worst = MathF.Max(worst, MathF.Abs(ta[i]) - (ea[i] + rb));
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * abs[j] + ea[1] * abs[3 + j] + ea[2] * abs[6 + j];
            worst = MathF.Max(worst, MathF.Abs(Vector3.Dot(d, b[j])) - (ra + eb[j]));
        }
        if (worst > margin) return Result.Apart;
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // Axis a_i × b_j; its length is the sine between the two, and a near-parallel pair adds nothing the
                // face axes have not already tested.
                float length = MathF.Sqrt(MathF.Max(0f, 1f - r[i * 3 + j] * r[i * 3 + j]));
                if (length < 1e-3f) continue;
                float ra = ea[i1] * abs[i2 * 3 + j] + ea[i2] * abs[i1 * 3 + j];
                float rb = eb[j1] * abs[i * 3 + j2] + eb[j2] * abs[i * 3 + j1];
                float t = MathF.Abs(ta[i2] * r[i1 * 3 + j] - ta[i1] * r[i2 * 3 + j]);
                worst = MathF.Max(worst, (t - (ra + rb)) / length);
            }
        }
        if (worst > margin) return Result.Apart;
        return worst < -margin ? Result.Overlapping : Result.Unsure;
    }
}
