using System.Runtime.Intrinsics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Finds every overlapping pair between two sets of axis-aligned boxes, A and B, by sorting each set along x: each
/// pair whose x ranges meet is tested once, instead of every A box against every B box. Boxes that only touch
/// count as overlapping, as everywhere in the trigger pass. <see cref="Partners"/> gives each A box's overlapping B
/// boxes in the order they were added, whatever the sweep order.
/// </summary>
/// <remarks>
/// Each set is sorted by its boxes' min x. A pair's x ranges meet exactly when one box starts within the other's x
/// range, so each A box scans the B boxes that start within its range (from its own start on), and each B box the A
/// boxes that start within its range (after its start): contiguous runs of the sorted lists, with no list of open
/// boxes to keep. Main thread only; reused pass after pass, so that it allocates only while it grows.
/// </remarks>
internal sealed class BoxSweep
{
    private readonly Set _a = new();
    private readonly Set _b = new();

    // Overlapping pairs as (A index, B index), in the order found; then each A's partners in a row, in B order.
    private int[] _pairA = new int[256];
    private int[] _pairB = new int[256];
    private int _pairCount;
    private int[] _byB = new int[256];
    private int[] _partners = new int[256];
    private int[] _firstPartner = new int[65];
    private int[] _counts = new int[65];

    public int CountA => _a.Count;

    public void Clear()
    {
        _a.Count = 0;
        _b.Count = 0;
        _pairCount = 0;
    }

    /// <summary>Adds a box to set A and returns its index there (0, 1, 2… in order of adding).</summary>
    public int AddA(in JBoundingBox box) => _a.Add(box);

    /// <summary>Adds a box to set B and returns its index there.</summary>
    public int AddB(in JBoundingBox box) => _b.Add(box);

    /// <summary>Finds the overlapping pairs of the boxes added since <see cref="Clear"/>.</summary>
    public void Run()
    {
        _pairCount = 0;
        _a.Sort();
        _b.Sort();
        Scan(_a, _b, bStartsFirst: false);
        Scan(_b, _a, bStartsFirst: true);
        GroupByA();
    }

    /// <summary>The B boxes that overlap A box <paramref name="a"/>, in increasing index, as of the last <see cref="Run"/>.</summary>
    public ReadOnlySpan<int> Partners(int a) => _partners.AsSpan(_firstPartner[a], _firstPartner[a + 1] - _firstPartner[a]);

    /// <summary>
    /// Pairs each box of <paramref name="scanning"/> with the boxes of <paramref name="other"/> that start within its
    /// x range: from its own start on, or, when <paramref name="bStartsFirst"/> (the scanning set is B), after it, so
    /// that boxes starting at one x are paired by A's scan alone.
    /// </summary>
    private void Scan(Set scanning, Set other, bool bStartsFirst)
    {
        int count = other.Count;
        var otherMinX = other.MinX.AsSpan(0, count);
        var otherLow = other.Low.AsSpan(0, count);
        var otherIndex = other.Index.AsSpan(0, count);
        int first = 0;
        for (int s = 0; s < scanning.Count; s++)
        {
            float minX = scanning.MinX[s], maxX = scanning.MaxX[s];
            if (bStartsFirst)
            {
                while (first < count && otherMinX[first] <= minX) first++;
            }
            else
            {
                while (first < count && otherMinX[first] < minX) first++;
            }
            var high = scanning.High[s];
            int self = scanning.Index[s];
            for (int o = first; o < count; o++)
            {
                if (otherMinX[o] > maxX) break;
                if (!Vector128.LessThanOrEqualAll(otherLow[o], high)) continue;
                if (bStartsFirst) AddPair(otherIndex[o], self);
                else AddPair(self, otherIndex[o]);
            }
        }
    }

    private void AddPair(int a, int b)
    {
        if (_pairCount == _pairA.Length)
        {
            Array.Resize(ref _pairA, _pairA.Length * 2);
            Array.Resize(ref _pairB, _pairA.Length);
        }
        _pairA[_pairCount] = a;
        _pairB[_pairCount] = b;
        _pairCount++;
    }

    /// <summary>
    /// Puts each A's partners in a row in B order: the pairs counted out by B first, then, in that order, by A (two
    /// counting sorts, each keeping the order it was given).
    /// </summary>
    private void GroupByA()
    {
        int countA = _a.Count, countB = _b.Count;
        if (_byB.Length < _pairCount) _byB = new int[Math.Max(_pairCount, _byB.Length * 2)];
        if (_partners.Length < _pairCount) _partners = new int[Math.Max(_pairCount, _partners.Length * 2)];
        if (_counts.Length < countB + 1) _counts = new int[Math.Max(countB + 1, _counts.Length * 2)];
        if (_firstPartner.Length < countA + 2) _firstPartner = new int[Math.Max(countA + 2, _firstPartner.Length * 2)];

        var start = _counts.AsSpan(0, countB + 1);
        start.Clear();
        for (int p = 0; p < _pairCount; p++) start[_pairB[p] + 1]++;
        for (int b = 1; b < start.Length; b++) start[b] += start[b - 1];
        for (int p = 0; p < _pairCount; p++) _byB[start[_pairB[p]]++] = p;

        var first = _firstPartner.AsSpan(0, countA + 2);
        first.Clear();
        for (int p = 0; p < _pairCount; p++) first[_pairA[p] + 2]++;
        for (int a = 2; a < first.Length; a++) first[a] += first[a - 1];
        for (int k = 0; k < _pairCount; k++)
        {
            int p = _byB[k];
            _partners[first[_pairA[p] + 1]++] = _pairB[p];
        }
    }

    /// <summary>
    /// One set of boxes, as columns; after <see cref="Sort"/> in order of min x, with each box's index of adding. The y
    /// and z ranges are packed so that one comparison tests them: two boxes' ranges meet exactly when every lane of
    /// one's <see cref="Low"/> (min y, min z, −max y, −max z) is at most the same lane of the other's
    /// <see cref="High"/> (max y, max z, −min y, −min z).
    /// </summary>
    private sealed class Set
    {
        public int Count;
        private JBoundingBox[] _boxes = new JBoundingBox[64];
        public float[] MinX = new float[64], MaxX = new float[64];
        public Vector128<float>[] Low = new Vector128<float>[64], High = new Vector128<float>[64];
        public int[] Index = new int[64];

        public int Add(in JBoundingBox box)
        {
            if (Count == _boxes.Length) Array.Resize(ref _boxes, _boxes.Length * 2);
            _boxes[Count] = box;
            return Count++;
        }

        public void Sort()
        {
            if (MinX.Length < Count)
            {
                int size = Math.Max(Count, MinX.Length * 2);
                MinX = new float[size];
                MaxX = new float[size];
                Low = new Vector128<float>[size];
                High = new Vector128<float>[size];
                Index = new int[size];
            }
            for (int i = 0; i < Count; i++)
            {
                MinX[i] = _boxes[i].Min.X;
                Index[i] = i;
            }
            MinX.AsSpan(0, Count).Sort(Index.AsSpan(0, Count));
            for (int k = 0; k < Count; k++)
            {
                ref readonly var box = ref _boxes[Index[k]];
                MaxX[k] = box.Max.X;
                Low[k] = Vector128.Create(box.Min.Y, box.Min.Z, -box.Max.Y, -box.Max.Z);
                High[k] = Vector128.Create(box.Max.Y, box.Max.Z, -box.Min.Y, -box.Min.Z);
            }
        }
    }
}
