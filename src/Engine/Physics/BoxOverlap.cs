using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The overlap test of two oriented boxes, for the trigger pass: touching robots meet in hundreds of box pairs a step,
/// where the general narrow phase costs about ten times as much. Boxes that interpenetrate overlap and boxes farther
/// apart than <see cref="ContactTolerance"/> are apart, as the narrow phase has them. Between the two, from touching
/// to 0.1 mm apart, the narrow phase's answer hangs on the path its iteration takes (nearly always overlapping, now
/// and then apart for a gap); this test counts all of them as overlapping, as the trigger pass's bounding-box tests
/// count touching boxes. A pair whose distance it cannot tell from the tolerance within rounding is left to the
/// narrow phase (<see cref="Result.Unsure"/>).
/// </summary>
/// <remarks>
/// Two routes. Boxes turned (nearly) square to each other, as the boxes of voxel grids standing side by side are, are
/// decided on A's face axes: the distance lies between that to an axis-aligned box around B and that to one inside
/// B, both exact for boxes square to each other, so grids whose faces lie in one plane (the usual case between two
/// robots on one floor) are answered at once. Other pairs go through the separating-axis test on all fifteen axes,
/// which leaves those within a small share of their size of touching to the narrow phase. Thread-safe: no state.
/// </remarks>
internal static class BoxOverlap
{
    public enum Result : byte { Apart, Overlapping, Unsure }

    /// <summary>
    /// Distance in metres within which two boxes count as overlapping: the narrow phase's (Jitter2's GJK overlap test
    /// reports an overlap once its simplex comes this near the origin, and never for shapes farther apart).
    /// </summary>
    public const float ContactTolerance = 1e-4f;

    /// <summary>Allowance in metres for rounding in a distance from the face axes, which involve no division.</summary>
    private const float Rounding = 1e-5f;

    // The squares of the distances below which the square route's upper bound proves an overlap, and above which its
    // lower bound proves a gap.
    private const float UpperSquared = (ContactTolerance - Rounding) * (ContactTolerance - Rounding);
    private const float LowerSquared = (ContactTolerance + Rounding) * (ContactTolerance + Rounding);

    /// <summary>Share of the boxes' size within which the fifteen-axis test leaves a pair to the narrow phase.</summary>
    private const float Margin = 1e-3f;

    /// <summary>
    /// Largest sum of the cosines between an axis of one box and the two other box's axes it does not match, for the
    /// face-axis route; past it the box inside the other one shrinks too much to decide much.
    /// </summary>
    private const float SquareCosine = 0.05f;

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
        // r[i, j] = a_i · b_j, as rows of A's axes against B's: each row a_i's components times B's axes' columns.
        var b0 = boxB.AxisX;
        var b1 = boxB.AxisY;
        var b2 = boxB.AxisZ;
        var bx = new Vector3(b0.X, b1.X, b2.X);
        var by = new Vector3(b0.Y, b1.Y, b2.Y);
        var bz = new Vector3(b0.Z, b1.Z, b2.Z);
        var a0 = boxA.AxisX;
        var a1 = boxA.AxisY;
        var a2 = boxA.AxisZ;
        var r0 = a0.X * bx + a0.Y * by + a0.Z * bz;
        var r1 = a1.X * bx + a1.Y * by + a1.Z * bz;
        var r2 = a2.X * bx + a2.Y * by + a2.Z * bz;
        var abs0 = Vector3.Abs(r0);
        var abs1 = Vector3.Abs(r1);
        var abs2 = Vector3.Abs(r2);
        var d = boxB.Centre - boxA.Centre;
        var ea = boxA.Half;
        var eb = boxB.Half;

        // The centres' distance along A's axes.
        var ta = d.X * new Vector3(a0.X, a1.X, a2.X) + d.Y * new Vector3(a0.Y, a1.Y, a2.Y) + d.Z * new Vector3(a0.Z, a1.Z, a2.Z);
        var reachB = eb.X * new Vector3(abs0.X, abs1.X, abs2.X) + eb.Y * new Vector3(abs0.Y, abs1.Y, abs2.Y) + eb.Z * new Vector3(abs0.Z, abs1.Z, abs2.Z);
        // The separation on each of A's face axes (positive: a gap): the centres' distance less the two boxes' reach.
        var gapA = Vector3.Abs(ta) - ea - reachB;
        if (Match(abs0, out int m0) && Match(abs1, out int m1) && Match(abs2, out int m2))
        {
            var square = Square(abs0, abs1, abs2, m0, m1, m2, ta, ea, eb, gapA);
            if (square != Result.Unsure) return square;
        }

        var tb = new Vector3(Vector3.Dot(d, b0), Vector3.Dot(d, b1), Vector3.Dot(d, b2));
        var reachA = ea.X * abs0 + ea.Y * abs1 + ea.Z * abs2;
        var gapB = Vector3.Abs(tb) - eb - reachA;
        float worstFace = MathF.Max(Max(gapA), Max(gapB));
        if (worstFace > ContactTolerance + Rounding) return Result.Apart;

        // The fifteen-axis test; the edge axes only matter where no face axis has already shown a gap.
        float margin = Margin * (Max(ea) + Max(eb));
        float worst = MathF.Max(worstFace, WorstEdge(r0, r1, r2, abs0, abs1, abs2, ta, ea, eb));
        if (worst > ContactTolerance + margin) return Result.Apart;
        return worst < -margin ? Result.Overlapping : Result.Unsure;
    }

    /// <summary>
    /// The face-axis route for boxes square to each other (A's axis k matching B's axis m_k). B holds a box along A's
    /// axes whose half extents are B's less what the tilt takes, so the distance is at most that to this inner box;
    /// and B lies inside the box along A's axes that reaches as far as B does (the gaps on A's axes are to that box),
    /// so the distance is at least the length of the positive gaps. Answers when a bound lies clear of the tolerance.
    /// </summary>
    private static Result Square(Vector3 abs0, Vector3 abs1, Vector3 abs2, int m0, int m1, int m2, Vector3 ta, Vector3 ea, Vector3 eb, Vector3 gapA)
    {
        // The inner box reaches along a_k as far as B does along the matching b_m, less what B's other two axes reach
        // along b_m: each of its corners then lies within every slab of B.
        Vector3 inner;
        if (m0 == 0 && m1 == 1 && m2 == 2)
        {
            // The usual case, B's axes in A's order: inner_k = eb_k − Σ_{i≠k} eb_i |r_ik|.
            var transposedDot = eb.X * abs0 + eb.Y * abs1 + eb.Z * abs2;
            inner = eb * (Vector3.One + new Vector3(abs0.X, abs1.Y, abs2.Z)) - transposedDot;
        }
        else
        {
            var matched = new Vector3(Component(eb, m0), Component(eb, m1), Component(eb, m2));
            inner = new Vector3(
                Inner(matched, 0, Column(abs0, abs1, abs2, m0)),
                Inner(matched, 1, Column(abs0, abs1, abs2, m1)),
                Inner(matched, 2, Column(abs0, abs1, abs2, m2)));
        }
        if (Min(inner) >= 0f && Vector3.Max(Vector3.Abs(ta) - ea - inner, Vector3.Zero).LengthSquared() < UpperSquared)
            return Result.Overlapping;
        if (Vector3.Max(gapA, Vector3.Zero).LengthSquared() > LowerSquared) return Result.Apart;
        return Result.Unsure;
    }

    /// <summary>The inner box's half extent along a_k: B's along the matching axis, less the other matched extents' reach along it.</summary>
    private static float Inner(Vector3 matched, int k, Vector3 column) =>
        Component(matched, k) * (1f + Component(column, k)) - Vector3.Dot(matched, column);

    /// <summary>Column <paramref name="j"/> of |r|: the absolute cosines of A's three axes with b_j.</summary>
    private static Vector3 Column(Vector3 abs0, Vector3 abs1, Vector3 abs2, int j) =>
        new(Component(abs0, j), Component(abs1, j), Component(abs2, j));

    /// <summary>The index of the largest of a row of absolute cosines, if the other two are small enough for the square route.</summary>
    private static bool Match(Vector3 row, out int index)
    {
        index = row.X >= row.Y && row.X >= row.Z ? 0 : row.Y >= row.Z ? 1 : 2;
        return MathF.Max(row.X + row.Y + row.Z - Component(row, index), 0f) <= SquareCosine;
    }

    /// <summary>
    /// The largest separation along the nine edge axes a_i × b_j (in the box-pair formulas: ra and rb the boxes'
    /// reach along the axis, t the centres' distance, all times the axis's length).
    /// </summary>
    private static float WorstEdge(Vector3 r0, Vector3 r1, Vector3 r2, Vector3 abs0, Vector3 abs1, Vector3 abs2, Vector3 ta, Vector3 a, Vector3 b)
    {
        float worst = Edge(r0.X, a.Y * abs2.X + a.Z * abs1.X, b.Y * abs0.Z + b.Z * abs0.Y, ta.Z * r1.X - ta.Y * r2.X);
        worst = MathF.Max(worst, Edge(r0.Y, a.Y * abs2.Y + a.Z * abs1.Y, b.X * abs0.Z + b.Z * abs0.X, ta.Z * r1.Y - ta.Y * r2.Y));
        worst = MathF.Max(worst, Edge(r0.Z, a.Y * abs2.Z + a.Z * abs1.Z, b.X * abs0.Y + b.Y * abs0.X, ta.Z * r1.Z - ta.Y * r2.Z));
        worst = MathF.Max(worst, Edge(r1.X, a.X * abs2.X + a.Z * abs0.X, b.Y * abs1.Z + b.Z * abs1.Y, ta.X * r2.X - ta.Z * r0.X));
        worst = MathF.Max(worst, Edge(r1.Y, a.X * abs2.Y + a.Z * abs0.Y, b.X * abs1.Z + b.Z * abs1.X, ta.X * r2.Y - ta.Z * r0.Y));
        worst = MathF.Max(worst, Edge(r1.Z, a.X * abs2.Z + a.Z * abs0.Z, b.X * abs1.Y + b.Y * abs1.X, ta.X * r2.Z - ta.Z * r0.Z));
        worst = MathF.Max(worst, Edge(r2.X, a.X * abs1.X + a.Y * abs0.X, b.Y * abs2.Z + b.Z * abs2.Y, ta.Y * r0.X - ta.X * r1.X));
        worst = MathF.Max(worst, Edge(r2.Y, a.X * abs1.Y + a.Y * abs0.Y, b.X * abs2.Z + b.Z * abs2.X, ta.Y * r0.Y - ta.X * r1.Y));
        return MathF.Max(worst, Edge(r2.Z, a.X * abs1.Z + a.Y * abs0.Z, b.X * abs2.Y + b.Y * abs2.X, ta.Y * r0.Z - ta.X * r1.Z));
    }

    /// <summary>
    /// The separation along one edge axis, whose length is the sine between the two edges (<paramref name="cosine"/>
    /// their cosine); a near-parallel pair adds nothing the face axes have not already tested.
    /// </summary>
    private static float Edge(float cosine, float ra, float rb, float t)
    {
        float length = MathF.Sqrt(MathF.Max(0f, 1f - cosine * cosine));
        if (length < 1e-3f) return float.NegativeInfinity;
        return (MathF.Abs(t) - (ra + rb)) / length;
    }

    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static float Max(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    private static float Min(Vector3 v) => MathF.Min(v.X, MathF.Min(v.Y, v.Z));
}
