using Engine.Physics;
using Jitter2.LinearMath;

namespace Engine.Tests.Physics;

public class BoxSweepTests
{
    /// <summary>
    /// Boxes on a quarter-unit grid, so that many only touch (faces, edges, corners) or coincide, some flat or points.
    /// </summary>
    private static JBoundingBox[] Boxes(System.Random random, int count)
    {
        var boxes = new JBoundingBox[count];
        for (int i = 0; i < count; i++)
        {
            var min = new JVector(random.Next(16) * 0.25f, random.Next(8) * 0.25f, random.Next(8) * 0.25f);
            var size = new JVector(random.Next(5) * 0.25f, random.Next(4) * 0.25f, random.Next(4) * 0.25f);
            boxes[i] = new JBoundingBox(min, min + size);
        }
        return boxes;
    }

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b) => !JBoundingBox.Disjoint(a, b);

    [Theory]
    [InlineData(1, 0, 5)]
    [InlineData(2, 7, 0)]
    [InlineData(3, 40, 60)]
    [InlineData(4, 300, 200)] // past every initial buffer size
    public void Every_overlapping_pair_is_found_once_with_each_A_boxs_partners_in_B_order(int seed, int countA, int countB)
    {
        var random = new System.Random(seed);
        var sweep = new BoxSweep();
        // A first, smaller round on the same instance: what it leaves behind must not show in the next.
        foreach (var box in Boxes(random, 10)) sweep.AddA(box);
        foreach (var box in Boxes(random, 10)) sweep.AddB(box);
        sweep.Run();
        sweep.Clear();

        var a = Boxes(random, countA);
        var b = Boxes(random, countB);
        for (int i = 0; i < countA; i++) Assert.Equal(i, sweep.AddA(a[i]));
        for (int i = 0; i < countB; i++) Assert.Equal(i, sweep.AddB(b[i]));
        sweep.Run();

        Assert.Equal(countA, sweep.CountA);
        int pairs = 0;
        for (int i = 0; i < countA; i++)
        {
            var expected = Enumerable.Range(0, countB).Where(k => Overlap(a[i], b[k])).ToArray();
            Assert.Equal(expected, sweep.Partners(i).ToArray());
            pairs += expected.Length;
        }
        if (countA > 0 && countB > 0) Assert.True(pairs > 0, "the layout should make some pairs");
    }
}
