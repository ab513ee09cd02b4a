using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Finds every overlapping pair between two sets of axis-aligned boxes, A and B, by sorting both along x and sweeping:
/// each pair whose x ranges meet is tested once, instead of every A box against every B box. Boxes that only touch
/// count as overlapping, as everywhere in the trigger pass. <see cref="Partners"/> gives each A box's overlapping B
/// boxes in the order they were added, whatever the sweep order.
/// </summary>
/// <remarks>Main thread only; reused pass after pass, so that it allocates only while it grows.</remarks>
internal sealed class BoxSweep
{
    private JBoundingBox[] _a = new JBoundingBox[64];
    private JBoundingBox[] _b = new JBoundingBox[64];
    private int _countA;
    private int _countB;

    // Both sets in one list sorted by their box's min x (the keys); B entries are stored as ~index.
    private float[] _keys = new float[128];
    private int[] _entries = new int[128];
    private int[] _activeA = new int[64];
    private int[] _activeB = new int[64];

    // Overlapping pairs as A index << 32 | B index, sorted, so that each A's partners come in a row in B order.
    private long[] _pairs = new long[256];
    private int _pairCount;
    private int[] _partners = new int[256];
    private int[] _firstPartner = new int[65];

    public int CountA => _countA;

    public void Clear()
    {
        _countA = 0;
        _countB = 0;
        _pairCount = 0;
    }

    /// <summary>Adds a box to set A and returns its index there (0, 1, 2… in order of adding).</summary>
    public int AddA(in JBoundingBox box)
    {
        if (_countA == _a.Length) Array.Resize(ref _a, _a.Length * 2);
        _a[_countA] = box;
        return _countA++;
    }

    /// <summary>Adds a box to set B and returns its index there.</summary>
    public int AddB(in JBoundingBox box)
    {
        if (_countB == _b.Length) Array.Resize(ref _b, _b.Length * 2);
        _b[_countB] = box;
        return _countB++;
    }

    /// <summary>Finds the overlapping pairs of the boxes added since <see cref="Clear"/>.</summary>
    public void Run()
    {
        int total = _countA + _countB;
        if (_entries.Length < total)
        {
            _entries = new int[Math.Max(total, _entries.Length * 2)];
            _keys = new float[_entries.Length];
        }
        for (int i = 0; i < _countA; i++)
        {
            _keys[i] = _a[i].Min.X;
            _entries[i] = i;
        }
        for (int i = 0; i < _countB; i++)
        {
            _keys[_countA + i] = _b[i].Min.X;
            _entries[_countA + i] = ~i;
        }
        // The order among equal keys does not matter: the pairs are put in order below.
        _keys.AsSpan(0, total).Sort(_entries.AsSpan(0, total));

        if (_activeA.Length < _countA) _activeA = new int[Math.Max(_countA, _activeA.Length * 2)];
        if (_activeB.Length < _countB) _activeB = new int[Math.Max(_countB, _activeB.Length * 2)];
        int liveA = 0, liveB = 0;
        _pairCount = 0;
        for (int e = 0; e < total; e++)
        {
            int index = _entries[e];
            float x = _keys[e];
            if (index >= 0)
            {
                int a = index;
                liveB = Expire(_activeB, liveB, _b, x);
                for (int k = 0; k < liveB; k++)
                {
                    if (Overlap(_a[a], _b[_activeB[k]])) AddPair(a, _activeB[k]);
                }
                _activeA[liveA++] = a;
            }
            else
            {
                int b = ~index;
                liveA = Expire(_activeA, liveA, _a, x);
                for (int k = 0; k < liveA; k++)
                {
                    if (Overlap(_a[_activeA[k]], _b[b])) AddPair(_activeA[k], b);
                }
                _activeB[liveB++] = b;
            }
        }

        // Each A's partners in a row, in B order: counted out by A, then each (short) row sorted.
        if (_partners.Length < _pairCount) _partners = new int[Math.Max(_pairCount, _partners.Length * 2)];
        if (_firstPartner.Length < _countA + 2) _firstPartner = new int[Math.Max(_countA + 2, _firstPartner.Length * 2)];
        var first = _firstPartner.AsSpan(0, _countA + 2);
        first.Clear();
        for (int p = 0; p < _pairCount; p++) first[(int)(_pairs[p] >> 32) + 2]++;
        for (int a = 2; a < first.Length; a++) first[a] += first[a - 1];
        for (int p = 0; p < _pairCount; p++) _partners[first[(int)(_pairs[p] >> 32) + 1]++] = (int)(uint)_pairs[p];
        for (int a = 0; a < _countA; a++) _partners.AsSpan(first[a], first[a + 1] - first[a]).Sort();
    }

    /// <summary>The B boxes that overlap A box <paramref name="a"/>, in increasing index, as of the last <see cref="Run"/>.</summary>
    public ReadOnlySpan<int> Partners(int a) => _partners.AsSpan(_firstPartner[a], _firstPartner[a + 1] - _firstPartner[a]);

    /// <summary>Drops the active boxes that end before <paramref name="x"/>: no later box (by min x) can meet them.</summary>
    private static int Expire(int[] active, int live, JBoundingBox[] boxes, float x)
    {
        for (int k = live - 1; k >= 0; k--)
        {
            if (boxes[active[k]].Max.X < x) active[k] = active[--live];
        }
        return live;
    }

    private void AddPair(int a, int b)
    {
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        _pairs[_pairCount++] = ((long)a << 32) | (uint)b;
    }

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
}
