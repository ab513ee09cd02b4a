using System.Numerics;

namespace Tarvo;

/// <summary>
/// Reduces the triangle count of a small flat-shaded mesh: snaps positions and normals to a grid, merges
/// vertices that agree in both, grows coplanar polygons ("bands") from triangles that share an edge,
/// removes spikes and straight-run vertices and ear-clips each polygon back into triangles. Stateless and
/// safe to call from several threads at once (the <see cref="Log"/> hook must then be thread-safe too).
/// </summary>
/// <remarks>
/// A tool for preparing meshes, not for per-frame use: band building compares every pair of bands on each
/// pass, and the guards refuse meshes whose band list reaches 100 entries.
/// </remarks>
public static partial class MeshOptimizer
{
    private const float DegenerateLength = 0.00001f;
    private const float CornerDistanceSq = 1e-10f;
    private const int MaxEarPass = 20;
    private const int PassLimit = 100;

    // 2^62 grid steps: far inside the 64-bit step count, and far beyond a float's 24 bits, where every value is on the grid.
    private const double MaxSteps = 4.611686018427388E18;

    /// <summary>
    /// Receives the trace of every stage, one line or block per call. Null (the default) drops the trace
    /// without building it, so an untraced call pays nothing for it. Set it once before use.
    /// </summary>
    public static Action<string>? Log { get; set; }

    /// <summary>
    /// The whole pipeline. <paramref name="dstPositions"/> and <paramref name="dstNormals"/> are cleared and
    /// refilled with the vertices the new triangles use, in order of their merged index; the new triangle
    /// indices are appended to <paramref name="dstIndices"/>, which is not cleared.
    /// </summary>
    /// <param name="srcPositions">Vertex positions, any units.</param>
    /// <param name="srcNormals">Vertex normals, one per position.</param>
    /// <param name="srcIndices">Triangle indices, three per triangle.</param>
    /// <param name="dstPositions">Cleared and refilled with the kept positions.</param>
    /// <param name="dstNormals">Cleared and refilled with the kept normals.</param>
    /// <param name="dstIndices">Receives the new triangles, appended.</param>
    /// <param name="parallelThreshold">Cosine above which a vertex's turn counts as straight and the vertex is removed; close to 1.</param>
    /// <param name="precisionBits">The snapping grid is 2^−(precisionBits mod 32).</param>
    /// <exception cref="ArgumentException">
    /// The input lists disagree in length, a position or normal is not finite, or the index list is not whole triangles.
    /// </exception>
    /// <exception cref="ArgumentOutOfRangeException">An index does not name a vertex.</exception>
    /// <exception cref="InvalidOperationException">
    /// The mesh is too large for the band guards ("BAKANA …"). Nothing is written to the outputs then.
    /// </exception>
    public static void Optimize(
        IReadOnlyList<Vector3> srcPositions,
        IReadOnlyList<Vector3> srcNormals,
        IReadOnlyList<int> srcIndices,
        List<Vector3> dstPositions,
        List<Vector3> dstNormals,
        List<int> dstIndices,
        float parallelThreshold,
        int precisionBits)
    {
        ArgumentNullException.ThrowIfNull(dstPositions);
        ArgumentNullException.ThrowIfNull(dstNormals);
        ArgumentNullException.ThrowIfNull(dstIndices);
        ValidateMesh(srcPositions, srcNormals, srcIndices);

        var snappedPositions = new List<Vector3>(srcPositions.Count);
        var snappedNormals = new List<Vector3>(srcNormals.Count);
        QuantizeNumbers(srcPositions, snappedPositions, precisionBits);
        QuantizeNumbers(srcNormals, snappedNormals, precisionBits);

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>(srcIndices.Count);
        MergeVertices(snappedPositions, snappedNormals, srcIndices, positions, normals, indices);
        Log?.Invoke("MergeVertices: " + srcPositions.Count + " -> " + positions.Count);
        DumpMesh(positions, indices);

        var bands = new List<Band>();
        CreateBands(positions, indices, bands);
        foreach (var band in bands)
        {
            LogBand(band, positions);
        }

        var triangles = new List<int>();
        foreach (var band in bands)
        {
            band.Simplify();
            LogBand(band, positions);
            band.RemoveRedundant(positions, parallelThreshold);
            LogBand(band, positions);
            band.Triangulate(positions, triangles);
            LogBand(band, positions);
        }

        // Keep only the vertices the new triangles use, numbered in the order of their merged index.
        var newIndex = new int[positions.Count];
        foreach (var i in triangles)
        {
            newIndex[i] = 1;
        }
        var used = 0;
        for (var i = 0; i < newIndex.Length; i++)
        {
            newIndex[i] = newIndex[i] != 0 ? used++ : -1;
        }
        foreach (var i in triangles)
        {
            dstIndices.Add(newIndex[i]);
        }
        dstPositions.Clear();
        dstNormals.Clear();
        for (var i = 0; i < newIndex.Length; i++)
        {
            if (newIndex[i] >= 0)
            {
                dstPositions.Add(positions[i]);
                dstNormals.Add(normals[i]);
            }
        }
    }

    /// <summary>
    /// Clears <paramref name="dst"/> and fills it with <paramref name="src"/> snapped to the grid
    /// 2^−(precisionBits mod 32), each component rounded half away from zero.
    /// </summary>
    /// <exception cref="ArgumentException">A vector has a component that is not a finite number; <paramref name="dst"/> is left as it was.</exception>
    public static void QuantizeNumbers(IReadOnlyList<Vector3> src, List<Vector3> dst, int precisionBits)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        RequireFinite(src, "Vector", nameof(src));
        // The bit count wraps like a shift count, so the grid step is always a positive power of two.
        var precision = MathF.ScaleB(1f, precisionBits & 31);
        dst.Clear();
        foreach (var v in src)
        {
            dst.Add(new Vector3(QuantizeNumber(v.X, precision), QuantizeNumber(v.Y, precision), QuantizeNumber(v.Z, precision)));
        }
    }

    /// <summary>
    /// <paramref name="x"/> rounded half away from zero to a multiple of 1 ÷ <paramref name="precision"/>. The steps
    /// are counted in 64 bits, so a value far outside ±2^31 steps keeps its size; a value too large for even that
    /// has no fraction left at this grid and comes back unchanged.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="x"/> is not a finite number.</exception>
    public static float QuantizeNumber(float x, float precision)
    {
        if (!float.IsFinite(x))
        {
            throw new ArgumentOutOfRangeException(nameof(x), x, "Only finite numbers can be snapped to the grid.");
        }
        var scaled = (double)x * precision;
        if (!(Math.Abs(scaled) < MaxSteps))
        {
            return x;
        }
        var steps = scaled < 0d ? -(long)(0.5d - scaled) : (long)(scaled + 0.5d);
        return (float)(steps / (double)precision);
    }

    /// <summary>
    /// Merges vertices with equal position and normal: appends each distinct (position, normal) key, in
    /// order of first appearance, to the output lists and appends, per input index, the output index of its
    /// key. Indices are offset by the vertices already in the outputs.
    /// </summary>
    public static void MergeVertices(
        IReadOnlyList<Vector3> srcPositions,
        IReadOnlyList<Vector3> srcNormals,
        IReadOnlyList<int> srcIndices,
        List<Vector3> dstPositions,
        List<Vector3> dstNormals,
        List<int> dstIndices)
    {
        ArgumentNullException.ThrowIfNull(dstPositions);
        ArgumentNullException.ThrowIfNull(dstNormals);
        ArgumentNullException.ThrowIfNull(dstIndices);
        ValidateMesh(srcPositions, srcNormals, srcIndices);
        if (dstPositions.Count != dstNormals.Count)
        {
            throw new ArgumentException("MergeVertices: dstPositions holds " + dstPositions.Count + " vertices but dstNormals " + dstNormals.Count + ".", nameof(dstNormals));
        }

        var keyIndex = new Dictionary<PosNrm, int>();
        var vertexIndex = new int[srcPositions.Count];
        for (var i = 0; i < srcPositions.Count; i++)
        {
            var key = new PosNrm(srcPositions[i], srcNormals[i]);
            if (!keyIndex.TryGetValue(key, out var index))
            {
                index = dstPositions.Count;
                keyIndex.Add(key, index);
                dstPositions.Add(key.position);
                dstNormals.Add(key.normal);
            }
            vertexIndex[i] = index;
        }
        foreach (var i in srcIndices)
        {
            dstIndices.Add(vertexIndex[i]);
        }
    }

    /// <summary>
    /// Makes one band per triangle and merges bands that share an edge, pass after pass until a pass merges
    /// nothing, then appends the surviving bands to <paramref name="bands"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">
    /// A guard tripped: the 100th pass ("BAKANA C"), the 100th band as the first of a pair ("BAKANA D"),
    /// the 100th band tried against one ("BAKANA E"), or a ring too long (see <see cref="Band.TryMerge"/>).
    /// <paramref name="bands"/> is left unchanged then.
    /// </exception>
    public static void CreateBands(IReadOnlyList<Vector3> positions, IReadOnlyList<int> srcIndices, List<Band> bands)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(bands);
        ValidateIndices(srcIndices, positions.Count);

        var work = new List<Band>(srcIndices.Count / 3);
        for (var i = 0; i + 2 < srcIndices.Count; i += 3)
        {
            work.Add(new Band(srcIndices[i], srcIndices[i + 1], srcIndices[i + 2], positions));
        }

        var passes = 0;
        bool merged;
        do
        {
            if (++passes >= PassLimit)
            {
                throw new InvalidOperationException("BAKANA C");
            }
            merged = false;
            for (var a = 0; a < work.Count; a++)
            {
                if (a + 1 >= PassLimit)
                {
                    throw new InvalidOperationException("BAKANA D");
                }
                var tried = 0;
                for (var b = a + 1; b < work.Count;)
                {
                    if (++tried >= PassLimit)
                    {
                        throw new InvalidOperationException("BAKANA E");
                    }
                    if (work[a].TryMerge(work[b]))
                    {
                        work.RemoveAt(b);
                        merged = true;
                    }
                    else
                    {
                        b++;
                    }
                }
            }
        }
        while (merged);

        bands.AddRange(work);
    }

    /// <summary>Writes the mesh to <see cref="Log"/>: a header, one line per vertex and one per triangle.</summary>
    public static void DumpMesh(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (Log is not { } log)
        {
            return;
        }
        log("DumpMesh: vertices=" + positions.Count + " triangles=" + indices.Count / 3);
        for (var i = 0; i < positions.Count; i++)
        {
            log("\tv" + i + "\t" + positions[i].ToString("F2"));
        }
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            log("\tt" + i / 3 + "\t" + indices[i] + " " + indices[i + 1] + " " + indices[i + 2]);
        }
    }

    /// <summary>
    /// Writes the mesh's counts to <see cref="Log"/>: vertices, distinct positions, distinct normals,
    /// distinct (position, normal) keys and triangles.
    /// </summary>
    public static void Count(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals, IReadOnlyList<int> srcIndices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(srcIndices);
        if (Log is not { } log)
        {
            return;
        }
        var keys = new HashSet<PosNrm>();
        for (var i = 0; i < Math.Min(positions.Count, normals.Count); i++)
        {
            keys.Add(new PosNrm(positions[i], normals[i]));
        }
        log("Count: vertices=" + positions.Count
            + " positions=" + new HashSet<Vector3>(positions).Count
            + " normals=" + new HashSet<Vector3>(normals).Count
            + " keys=" + keys.Count
            + " triangles=" + srcIndices.Count / 3);
    }

    private static void LogBand(Band band, IReadOnlyList<Vector3> positions)
    {
        if (Log is { } log)
        {
            log(band.ToString(positions));
        }
    }

    private static LinkedListNode<int> Next(LinkedListNode<int> node) => node.Next ?? node.List!.First!;

    private static LinkedListNode<int> Previous(LinkedListNode<int> node) => node.Previous ?? node.List!.Last!;

    private static void ValidateMesh(IReadOnlyList<Vector3> positions, IReadOnlyList<Vector3> normals, IReadOnlyList<int> indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        if (positions.Count != normals.Count)
        {
            throw new ArgumentException("The mesh has " + positions.Count + " positions but " + normals.Count + " normals.", nameof(normals));
        }
        RequireFinite(positions, "Position", nameof(positions));
        RequireFinite(normals, "Normal", nameof(normals));
        ValidateIndices(indices, positions.Count);
    }

    private static void RequireFinite(IReadOnlyList<Vector3> vectors, string what, string parameter)
    {
        for (var i = 0; i < vectors.Count; i++)
        {
            var v = vectors[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new ArgumentException(what + " " + i + " is " + v.ToString(null, System.Globalization.CultureInfo.InvariantCulture) + ": only finite numbers can be snapped to the grid.", parameter);
            }
        }
    }

    private static void ValidateIndices(IReadOnlyList<int> indices, int vertexCount)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count % 3 != 0)
        {
            throw new ArgumentException("The triangle index list holds " + indices.Count + " indices, not a multiple of 3.", nameof(indices));
        }
        for (var i = 0; i < indices.Count; i++)
        {
            if ((uint)indices[i] >= (uint)vertexCount)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), indices[i], "Index " + i + " of the triangle list names vertex " + indices[i] + " of " + vertexCount + ".");
            }
        }
    }
}
