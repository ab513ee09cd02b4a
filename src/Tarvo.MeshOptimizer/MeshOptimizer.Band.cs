using System.Numerics;

namespace Tarvo;

public static partial class MeshOptimizer
{
    /// <summary>
    /// One polygon being grown from triangles: a ring of vertex indices (a linked list read cyclically,
    /// counter-clockwise about <see cref="Normal"/> for a front-facing triangle), the unit normal of its
    /// first non-degenerate triangle (the zero vector while it has none), and the triangles it was grown
    /// from, which stand in for it when its ring cannot be cut back into triangles. Mutable; the steps
    /// below change the ring in place.
    /// </summary>
    public class Band
    {
        // A real mesh's polygons stay far below this; it catches rings that are growing without end.
        private const int ScanLimit = 100;

        // How far the area of a cut may stray from its source triangles' (relative), for float rounding only.
        private const float AreaTolerance = 1e-4f;

        private readonly LinkedList<int> indices;
        private readonly List<int> sourceTriangles = new();
        private Vector3 normal;

        /// <summary>A band made from the triangle (i0, i1, i2) of <paramref name="positions"/>.</summary>
        public Band(int i0, int i1, int i2, IReadOnlyList<Vector3> positions)
        {
            ArgumentNullException.ThrowIfNull(positions);
            indices = new LinkedList<int>([i0, i1, i2]);
            normal = TriangleNormal(positions[i0], positions[i1], positions[i2]);
            if (normal != Vector3.Zero)
            {
                sourceTriangles.AddRange([i0, i1, i2]);
            }
        }

        /// <summary>
        /// A band with a given ring and normal, for building a polygon directly. It has no source triangles:
        /// a ring that cannot be cut completely keeps what could be cut.
        /// </summary>
        public Band(IEnumerable<int> ring, Vector3 normal)
        {
            ArgumentNullException.ThrowIfNull(ring);
            indices = new LinkedList<int>(ring);
            this.normal = normal;
        }

        /// <summary>The ring of vertex indices, first to last; the last is followed by the first.</summary>
        public LinkedList<int> Indices => indices;

        public Vector3 Normal => normal;

        /// <summary>The non-degenerate triangles the band was grown from, three indices each, in the order they joined.</summary>
        public IReadOnlyList<int> SourceTriangles => sourceTriangles;

        /// <summary>
        /// Joins <paramref name="other"/> into this band when the two rings share an edge run in opposite
        /// directions: the other ring's vertices, except the shared pair, are spliced in between the pair.
        /// The first shared edge found (scanning this ring, then the other) is used; this band keeps its normal,
        /// or takes the other's when it has none yet (all its triangles were degenerate), and gains the other's
        /// source triangles.
        /// </summary>
        /// <returns>True when the rings were joined; <paramref name="other"/> is then to be dropped by the caller.</returns>
        /// <exception cref="InvalidOperationException">
        /// A ring is too long to scan ("BAKANA 1" for this ring, "BAKANA 2" for the other) or to splice
        /// ("BAKANA 99 " + the other ring's size). The ring is checked before it is changed, so a failed
        /// call leaves both bands as they were.
        /// </exception>
        public bool TryMerge(Band other)
        {
            ArgumentNullException.ThrowIfNull(other);
            if (ReferenceEquals(other, this))
            {
                return false;
            }
            var scannedA = 0;
            for (var a = indices.First; a is not null; a = a.Next)
            {
                if (++scannedA >= ScanLimit)
                {
                    throw new InvalidOperationException("BAKANA 1");
                }
                var afterA = Next(a);
                var scannedB = 0;
                for (var b = other.indices.First; b is not null; b = b.Next)
                {
                    if (++scannedB >= ScanLimit)
                    {
                        throw new InvalidOperationException("BAKANA 2");
                    }
                    if (a.Value != b.Value || afterA.Value != Previous(b).Value)
                    {
                        continue;
                    }
                    var insertions = other.indices.Count - 2;
                    if (insertions >= ScanLimit)
                    {
                        // The 100th insertion would fail; refuse before the ring is half spliced.
                        throw new InvalidOperationException("BAKANA " + (ScanLimit - 1) + " " + other.indices.Count);
                    }
                    var source = Next(b);
                    var at = a;
                    for (var i = 0; i < insertions; i++)
                    {
                        at = indices.AddAfter(at, source.Value);
                        source = Next(source);
                    }
                    if (normal == Vector3.Zero)
                    {
                        normal = other.normal;
                    }
                    sourceTriangles.AddRange(other.sourceTriangles);
                    return true;
                }
            }
            return false;
        }

        /// <summary>
        /// Removes spikes in one walk round the ring: a vertex that repeats its predecessor, and the two
        /// vertices of an excursion p → c → p.
        /// </summary>
        public void Simplify()
        {
            if (indices.Last is null)
            {
                return;
            }
            var p = indices.Last.Value;
            var c = indices.First;
            for (var steps = 0; c is not null && steps < indices.Count; steps++)
            {
                var n = Next(c);
                if (c.Value == p)
                {
                    indices.Remove(c);
                    c = indices.Count == 0 ? null : n;
                }
                else if (n.Value == p)
                {
                    var after = Next(n);
                    indices.Remove(c);
                    indices.Remove(n);
                    c = indices.Count == 0 ? null : after;
                }
                else
                {
                    p = c.Value;
                    c = n;
                }
            }
        }

        /// <summary>
        /// Removes vertices on nearly straight runs: a vertex goes when the cosine of its turn exceeds
        /// <paramref name="parallelThreshold"/> (a value close to 1 removes only nearly straight vertices).
        /// </summary>
        public void RemoveRedundant(IReadOnlyList<Vector3> positions, float parallelThreshold)
        {
            ArgumentNullException.ThrowIfNull(positions);
            if (indices.Count <= 1)
            {
                return;
            }
            var previous = indices.Last!;
            var current = indices.First!;
            var d0 = positions[current.Value] - positions[previous.Value];
            var kept = 0;
            while (kept < indices.Count)
            {
                var next = Next(current);
                var d1 = positions[next.Value] - positions[current.Value];
                if (Vector3.Dot(d0, d1) > d0.Length() * parallelThreshold * d1.Length())
                {
                    indices.Remove(current);
                    d0 = positions[next.Value] - positions[previous.Value];
                }
                else
                {
                    previous = current;
                    d0 = d1;
                    kept++;
                }
                current = next;
            }
        }

        /// <summary>
        /// Cuts the polygon into triangles by ear clipping and appends them, three indices each, to
        /// <paramref name="dstIndices"/>, removing each clipped corner from the ring. Each pass clips at most
        /// one ear; after at most 21 passes, or ring size − 2, clipping stops. When that leaves part of the ring
        /// uncut (too many corners, a pinched ring where no ear can be found, a band with the zero normal), or
        /// the cut does not cover the source triangles' area, the cut is dropped and the band's source triangles
        /// are appended instead, so no face is lost. A band built straight from a ring has none and keeps the
        /// partial cut.
        /// </summary>
        /// <returns>True when the ring was cut completely and its triangles were appended.</returns>
        public bool Triangulate(IReadOnlyList<Vector3> positions, List<int> dstIndices)
        {
            ArgumentNullException.ThrowIfNull(positions);
            ArgumentNullException.ThrowIfNull(dstIndices);
            var start = dstIndices.Count;
            var k = indices.Count - 2;
            for (var r = 0; r < k && indices.Count >= 3; r++)
            {
                LogBand(this, positions);
                var c = indices.First!;
                for (var step = 0; step < indices.Count; step++)
                {
                    var p = Previous(c);
                    var n = Next(c);
                    var pc = positions[c.Value] - positions[p.Value];
                    var cn = positions[n.Value] - positions[c.Value];
                    if (Vector3.Dot(normal, Vector3.Cross(pc, cn)) > 0f && CanCut(p, c, n, positions, normal))
                    {
                        dstIndices.Add(p.Value);
                        dstIndices.Add(c.Value);
                        dstIndices.Add(n.Value);
                        Log?.Invoke("remove ear: " + c.Value + " " + indices.Count);
                        indices.Remove(c);
                        break;
                    }
                    c = n;
                }
                if (r == MaxEarPass)
                {
                    LogBand(this, positions);
                    break;
                }
            }

            var complete = indices.Count < 3;
            if (sourceTriangles.Count == 0)
            {
                return complete;
            }
            var sourceArea = Area(positions, sourceTriangles, 0, sourceTriangles.Count);
            var cutArea = Area(positions, dstIndices, start, dstIndices.Count - start);
            if (complete && MathF.Abs(cutArea - sourceArea) <= AreaTolerance * sourceArea)
            {
                return true;
            }
            Log?.Invoke("keep source triangles: " + sourceTriangles.Count / 3 + " for " + (dstIndices.Count - start) / 3 + " cut");
            dstIndices.RemoveRange(start, dstIndices.Count - start);
            dstIndices.AddRange(sourceTriangles);
            return false;
        }

        /// <summary>The area of <paramref name="count"/> indices' triangles from <paramref name="start"/>, signed about the band's normal.</summary>
        private float Area(IReadOnlyList<Vector3> positions, IReadOnlyList<int> triangles, int start, int count)
        {
            var sum = 0f;
            for (var i = start; i + 2 < start + count; i += 3)
            {
                var a = positions[triangles[i]];
                sum += Vector3.Dot(normal, Vector3.Cross(positions[triangles[i + 1]] - a, positions[triangles[i + 2]] - a)) * 0.5f;
            }
            return sum;
        }

        private static Vector3 TriangleNormal(Vector3 p0, Vector3 p1, Vector3 p2)
        {
            var cross = Vector3.Cross(p1 - p0, p2 - p1);
            var length = cross.Length();
            return length > DegenerateLength ? cross / length : Vector3.Zero;
        }

        /// <summary>The ring as "[i0, i1, …]".</summary>
        public override string ToString() => "[" + string.Join(", ", indices) + "]";

        /// <summary>"[Band n=" normal "]" and one line per vertex: tab, index, tab, position with two decimals.</summary>
        public string ToString(IReadOnlyList<Vector3> positions)
        {
            ArgumentNullException.ThrowIfNull(positions);
            var text = new System.Text.StringBuilder();
            text.Append("[Band n=").Append(normal).Append(']');
            foreach (var i in indices)
            {
                text.Append("\n\t").Append(i).Append('\t').Append(positions[i].ToString("F2"));
            }
            return text.ToString();
        }
    }
}
