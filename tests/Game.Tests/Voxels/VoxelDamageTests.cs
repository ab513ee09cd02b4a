/*
 * Checks what a strike does to a VoxelGenerator body: which voxels go, what it costs in hit
 * points, when the body breaks, and which chunks fall off. Most tests spawn a body in a fresh
 * host, call DestroyVoxelsAt with an inner and an outer radius, then compare the voxel maps with
 * the chunk objects, meshes and colliders. Chunks that lose their connection to the root chunk
 * leave the body as one rigid body. Colliders and fallen groups are destroyed later, so those
 * tests step the host before checking that they are gone.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Voxels;
using static Game.Tests.Voxels.VoxelFixtures;
using static Game.Tests.Voxels.VoxelScenes;

namespace Game.Tests.Voxels;

public class VoxelDamageTests
{
    /// <summary>
    /// A zero direction leaves LastHitDirection as it was.
    /// </summary>
    private static readonly Vector3 NoDirection = Vector3.Zero;

    /// <summary>
    /// Gives the distinct x values still present. In a one-voxel-wide row that identifies each
    /// voxel; in a wider body an x stays until its last voxel goes.
    /// </summary>
    private static HashSet<int> RemainingX(VoxelGenerator body) => body.Body.AllVoxels.Keys.Select(c => c.X).ToHashSet();

    // A row along +x struck at the centre of voxel 0: voxel n's centre lies exactly n voxels away.
    public static TheoryData<string, float, float, int[]> RadiusCases() => new()
    {
        { "exactly at the inner radius is destroyed", 2f, 2f, [0, 1, 2] },
        { "no rim when outer equals inner", 3f, 3f, [0, 1, 2, 3] },
        { "no rim when outer is below inner", 3f, 1f, [0, 1, 2, 3] },
        { "a voxel inside the inner radius always goes", 1f, 1f, [0, 1] },
    };

    [Theory]
    [MemberData(nameof(RadiusCases))]
    public void Voxels_within_the_inner_radius_go_and_nothing_else_when_there_is_no_rim(string _, float inner, float outer, int[] destroyed)
    {
        using var host = TestHost.Create();
        var body = SpawnBody(Row(12));

        // The single-argument constructor sets all three components, so this is (0.5, 0.5, 0.5),
        // the centre of voxel 0.
        int count = body.DestroyVoxelsAt(new Vector3(0.5f), inner, outer, NoDirection);

        Assert.Equal(destroyed.Length, count);
        Assert.Equal(Enumerable.Range(0, 12).Except(destroyed).ToHashSet(), RemainingX(body));
    }

    [Fact]
    public void The_random_rim_thins_out_and_never_reaches_a_voxel_exactly_at_the_outer_radius()
    {
        // Rim voxels are taken at random, so the test counts outcomes over 60 seeded hosts instead
        // of expecting one result.
        int rimKept = 0, rimTaken = 0;
        for (int seed = 1; seed <= 60; seed++)
        {
            using var host = TestHost.Create(seed);
            var body = SpawnBody(Row(12));

            body.DestroyVoxelsAt(new Vector3(0.5f), 1f, 4f, NoDirection);

            var left = RemainingX(body);
            Assert.DoesNotContain(0, left);
            Assert.DoesNotContain(1, left);
            Assert.Contains(4, left); // exactly at the outer radius: u > 1 cannot happen
            if (left.Contains(2)) rimKept++; else rimTaken++;
        }
        // Voxel 2 sits a third of the way into the rim: it goes two times in three.
        Assert.InRange(rimTaken, 25, 55);
        // About 40 of the 60 runs should take voxel 2 and 20 keep it. The two counts add up to 60,
        // so this range mirrors the one above: 60 - 55 = 5 and 60 - 25 = 35.
        Assert.InRange(rimKept, 5, 35);
    }

    /// <summary>
    /// The strike sits on the row's end face, so the centre of voxel n is (n + 0.5) × scale world
    /// units away. With radius 4, scale 1 takes n = 0 to 3 and scale 2 takes n = 0 and 1, as 2.5 ×
    /// 2 = 5 is out of reach.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 4)]
    [InlineData(2f, false, 2)]
    [InlineData(0.25f, false, 8)] // the inner radius reaches 16 voxels; the row holds 8
    [InlineData(1f, true, 4)]     // a frame mirrored on x has voxels of the same size
    [InlineData(2f, true, 2)]
    public void Radii_are_world_units_measured_in_the_grid_frames_scale(float scale, bool mirrored, int expected)
    {
        using var host = TestHost.Create();
        var robot = new SceneObject("Robot");
        robot.Transform.LocalPosition = new Vector3(3f, 1f, -2f);
        var body = SpawnBody(Row(8), (template, g) =>
        {
            var grid = SceneObject.CreateDetached("Grid");
            grid.Transform.SetParent(template.Transform, false);
            grid.Transform.LocalPosition = new Vector3(-1f, 2f, 0.5f);
            // Only x is mirrored, which makes the frame's determinant negative while the length of
            // each axis stays the same.
            grid.Transform.LocalScale = new Vector3(mirrored ? -scale : scale, scale, scale);
            SetField(g, "_voxelParent", grid.Transform);
        }, robot.Transform);
        // Single also requires the grid frame to be the body's only child, so no chunk may hang
        // directly on the body.
        var frame = body.Transform.Children.Single();
        Assert.Single(frame.Children); // the chunk hangs below the grid frame

        // Struck on the middle of the row's −x end face, with a world radius of 4.
        int count = body.DestroyVoxelsAt(frame.TransformPoint(new Vector3(0f, 0.5f, 0.5f)), 4f, 4f, NoDirection);

        Assert.Equal(expected, count);
        Assert.Equal(Enumerable.Range(expected, 8 - expected).ToHashSet(), RemainingX(body));
    }

    [Fact]
    public void A_strike_spends_one_hit_point_per_voxel_logs_every_call_and_breaks_the_body_once()
    {
        using var host = TestHost.Create();
        var log = host.CaptureLog();
        var body = SpawnBody(Row(10)); // one chunk: 10 + 1 hit points
        int broken = 0;
        body.OnBroken += () => broken++;

        // A miss takes no voxel, so it costs no hit points.
        Assert.Equal(0, body.DestroyVoxelsAt(new Vector3(50f), 1f, 1f, new Vector3(0, 0, 1)));
        Assert.Equal(11f, body.CurrentHP);
        for (int x = 0; x < 8; x++) body.DestroyVoxelsAt(new Vector3(x + 0.5f, 0.5f, 0.5f), 0.5f, 0.5f, NoDirection);
        Assert.Equal(3f, body.CurrentHP);
        Assert.False(body.HasBroken); // 3 / 11 is still above 0.2
        Assert.Equal(0, broken);

        body.DestroyVoxelsAt(new Vector3(8.5f, 0.5f, 0.5f), 0.5f, 0.5f, NoDirection);
        Assert.True(body.HasBroken);
        Assert.Equal(1, broken);
        // Both calls act on a body that is already broken, so OnBroken must not fire again.
        body.DestroyVoxelsAt(new Vector3(9.5f, 0.5f, 0.5f), 0.5f, 0.5f, NoDirection);
        body.Damage(0f);
        Assert.Equal(1, broken);
        Assert.Equal(1f / 11f, body.HealthRatio, 5);

        var lines = log.Where(l => l.Text.Contains("maxHP")).Select(l => l.Text).ToList();
        Assert.Equal(12, lines.Count);
        Assert.Equal("Head, maxHP: 11, currentHP: 11", lines[0]);
        // Index 2 belongs to the first strike that takes a voxel. Ten such strikes log 10 down to
        // 1, which ends at index 11, the last of the 12 lines.
        Assert.Equal("Head, maxHP: 11, currentHP: 10", lines[2]);
        Assert.Equal("Head, maxHP: 11, currentHP: 1", lines[^1]);
        Assert.All(log.Where(l => l.Text.Contains("maxHP")), l => Assert.Equal(LogType.Info, l.Type));
        Assert.Equal(new Vector3(0, 0, 1), body.LastHitDirection); // the later undirected hits keep it
    }

    [Fact]
    public void A_break_listener_may_strike_another_body_without_upsetting_the_strike_that_broke_this_one()
    {
        using var host = TestHost.Create();
        // The strike takes the voxels with centres within 2 of the middle: 8 at √0.75 and 24 at
        // √2.75, so 32 of 216. That is about 15 % of the body, enough to fall below the raised
        // break rate of 0.9 in one hit.
        var head = SpawnBody(Block(6, 6, 6), (_, g) => { g.chunkSize = 3; g.breakVoxelRate = 0.9f; });
        var other = SpawnBody(Block(6, 6, 6), (o, g) => { g.chunkSize = 3; o.Transform.LocalPosition = new Vector3(20f, 0f, 0f); });
        int struck = 0;
        // Runs inside the head's own strike, so any working data shared between strikes would be
        // overwritten halfway. The other body is shifted by 20 along x, which puts its middle at
        // (23, 3, 3).
        head.OnBroken += () => struck = other.DestroyVoxelsAt(new Vector3(23f, 3f, 3f), 2f, 2f, NoDirection);

        int count = head.DestroyVoxelsAt(new Vector3(3f), 2f, 2f, NoDirection);

        Assert.True(struck > 0);
        Assert.True(head.HasBroken);
        foreach (var body in new[] { head, other })
        {
            Assert.Empty(InvariantViolations(body.Body));
            foreach (var (chunk, chunkObj) in body.ChunkObjects.Where(p => p.Value.ActiveSelf))
            {
                var voxels = body.Body.ChunkToVoxels[chunk];
                // Builds a mesh from the current maps and compares vertex counts; a chunk left
                // with a stale mesh, or with one from the other body, would usually differ.
                Assert.Equal(body.GenerateChunkMesh(body.Body.AllVoxels, voxels).VertexCount, chunkObj.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
            }
        }
        // No voxel fell off in this strike, so the returned count accounts for the whole loss.
        Assert.Equal(216 - count, head.Body.AllVoxels.Count);
    }

    [Fact]
    public void Emptying_the_body_switches_its_chunks_off_and_leaves_no_world_bounds()
    {
        using var host = TestHost.Create();
        var body = SpawnBody(Block(8, 8, 8), (_, g) => g.chunkSize = 3);
        Assert.True(body.ChunkObjects.Count > 2);

        // Radius 20 reaches well past the corners of the 8 × 8 × 8 block, so all 512 voxels go in
        // one strike.
        int count = body.DestroyVoxelsAt(new Vector3(4f), 20f, 20f, NoDirection);

        Assert.Equal(512, count);
        Assert.Null(body.GetWorldBounds());
        // Emptied chunk objects stay in the list and are only switched off.
        Assert.All(body.ChunkVoxelObjects, c => Assert.False(c.ActiveSelf));
        Assert.Empty(InvariantViolations(body.Body));
    }

    [Fact]
    public void A_body_without_hit_points_never_breaks()
    {
        using var host = TestHost.Create();
        var body = SpawnBody([]);
        int broken = 0;
        body.OnBroken += () => broken++;

        Assert.Equal(0, body.DestroyVoxelsAt(Vector3.Zero, 1f, 2f, Vector3.UnitZ));

        Assert.False(body.HasBroken);
        // Zero hit points out of zero must read as 0 and not NaN. That ratio lies below any
        // positive break rate, yet the body must not count as broken.
        Assert.Equal(0f, body.HealthRatio);
        Assert.Equal(0, broken);
    }

    [Fact]
    public void Bad_strike_input_is_rejected_with_the_body_named()
    {
        using var host = TestHost.Create();
        var body = SpawnBody(Row(3));

        // Assert.Throws accepts the exact type only, so a derived exception such as
        // ArgumentOutOfRangeException would fail here.
        var e = Assert.Throws<ArgumentException>(() => body.DestroyVoxelsAt(new Vector3(float.NaN), 1f, 1f, NoDirection));
        Assert.Contains("Head", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Damage(-1f));
        // The rejected calls must leave the body untouched.
        Assert.Equal(3, body.Body.AllVoxels.Count);
    }

    /// <summary>
    /// A small block at the origin (where the body is mounted), a long bar along +x and a big block at its far end:
    /// everything beyond the bar hangs on the bar alone.
    /// </summary>
    private static List<VoxVoxel> Dumbbell()
    {
        // The near block has 64 voxels and spans y and z from 3 to 6, so the bar at y = z = 4
        // meets its face. The bar adds 16 voxels and the far block 1000.
        var voxels = Block(4, 4, 4, 0, 3, 3);
        for (int x = 4; x < 20; x++) voxels.Add(Voxel(x, 4, 4));
        voxels.AddRange(Block(10, 10, 10, 20, 0, 0));
        return voxels;
    }

    [Fact]
    public void A_strike_that_cuts_off_a_large_group_breaks_the_body_and_drops_the_group_as_one_rigid_body()
    {
        using var host = TestHost.Create();
        var body = SpawnBody(Dumbbell(), (_, g) => g.chunkSize = 2);
        int broken = 0;
        body.OnBroken += () => broken++;
        var map = body.Body.VoxelToChunk;
        // Strike a bar voxel whose two bar neighbours lie in different chunks: the chunks of the bar are
        // intervals of it, so nothing beyond the strike then touches anything before it.
        int cut = Enumerable.Range(6, 12).First(x => map[new VoxelCoord(x - 1, 4, 4)] != map[new VoxelCoord(x + 1, 4, 4)]);
        // Chunks, objects and counts on the far side are collected before the strike, because
        // afterwards the body no longer lists them.
        var farChunks = map.Where(p => p.Key.X > cut).Select(p => p.Value).ToHashSet();
        var farObjects = farChunks.Select(c => body.ChunkObjects[c]).ToList();
        int farVoxels = map.Keys.Count(c => c.X > cut);
        float hpBefore = body.CurrentHP;

        int count = body.DestroyVoxelsAt(new Vector3(cut + 0.5f, 4.5f, 4.5f), 0.5f, 0.5f, NoDirection);

        Assert.Equal(1, count); // the cut-off voxels are not counted...
        Assert.Equal(hpBefore - 1 - farVoxels, body.CurrentHP); // ...but they are spent
        Assert.True(body.HasBroken);
        Assert.Equal(1, broken);
        Assert.DoesNotContain(body.Body.AllVoxels.Keys, c => c.X >= cut);
        // What stays is the near block and the bar from x = 4 up to the cut: a cut at 10 leaves 64
        // + 6 = 70 voxels.
        Assert.Equal(64 + cut - 4, body.Body.AllVoxels.Count);
        Assert.Empty(InvariantViolations(body.Body));
        Assert.All(farChunks, c => Assert.False(body.ChunkObjects.ContainsKey(c)));
        Assert.All(farChunks, c => Assert.False(body.Body.ChunkAdjacency.ContainsKey(c)));

        // Distinct parents reduce to one only if all the fallen chunk objects hang under the same
        // group.
        var group = Assert.Single(farObjects.Select(o => o.Transform.Parent!.SceneObject).Distinct());
        Assert.Equal("DetachedVoxelChunks", group.Name);
        Assert.NotNull(group.GetComponent<Rigidbody>());
        Assert.All(farObjects, o => Assert.DoesNotContain(o, body.ChunkVoxelObjects));
        Assert.All(farObjects.SelectMany(o => o.GetComponents<BoxCollider>()), c => Assert.False(c.IsTrigger));
        // Fallen chunks get solid boxes so they can collide, while those still on the body stay
        // triggers.
        Assert.All(body.ChunkObjects.Values.SelectMany(o => o.GetComponents<BoxCollider>()), c => Assert.True(c.IsTrigger));

        // Steps just past three seconds, by which time the group and the chunk objects below it
        // must be gone.
        host.StepSeconds(3.1, 0.05);
        Assert.True(group.IsDestroyed);
        Assert.All(farObjects, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void A_chunk_switched_off_between_strikes_cuts_the_body_even_though_no_voxel_link_went()
    {
        using var host = TestHost.Create();
        var body = SpawnBody(Row(41), (_, g) => g.chunkSize = 2);
        var map = body.Body.VoxelToChunk;
        int middle = map[new VoxelCoord(20, 0, 0)];
        var middleCells = map.Where(p => p.Value == middle).Select(p => p.Key.X).ToList();
        int lo = middleCells.Min(), hi = middleCells.Max();
        Assert.True(lo > 0 && hi < 40, "the middle chunk must have chunks on both sides");
        var miss = new Vector3(100f, 0.5f, 0.5f);

        // A strike that takes nothing finds the bar connected; then the middle chunk goes off without a voxel leaving.
        Assert.Equal(0, body.DestroyVoxelsAt(miss, 0.5f, 0.5f, NoDirection));
        Assert.Equal(41, body.Body.VoxelCount);
        // Only the scene object changes; the maps still hold the chunk's voxels, so the adjacency
        // graph alone would not show the cut.
        body.ChunkObjects[middle].SetActive(false);
        // The same miss now has to notice the inactive chunk. It still returns 0, because voxels
        // that fall off are not part of the count.
        Assert.Equal(0, body.DestroyVoxelsAt(miss, 0.5f, 0.5f, NoDirection));

        // The bar is mounted at voxel 0, so what lies beyond the switched-off chunk falls.
        var remaining = RemainingX(body);
        // The switched-off chunk keeps its own voxels, so everything up to hi remains and only x >
        // hi falls.
        Assert.Equal(Enumerable.Range(0, hi + 1).ToHashSet(), remaining);
    }

    [Fact]
    public void When_the_root_empties_the_next_nearest_chunk_roots_the_body_and_the_other_side_falls()
    {
        using var host = TestHost.Create();
        // A bar of 41 voxels mounted at its middle voxel (the grid frame is shifted so that voxel 20's centre sits
        // on the body's origin); with chunks of about 8 voxels its chunks are intervals of it.
        var body = SpawnBody(Row(41), (template, g) =>
        {
            g.chunkSize = 2;
            var grid = SceneObject.CreateDetached("Grid");
            grid.Transform.SetParent(template.Transform, false);
            // Voxel 20 has its centre at (20.5, 0.5, 0.5) in the grid, so this shift moves it to
            // the body's origin.
            grid.Transform.LocalPosition = new Vector3(-20.5f, -0.5f, -0.5f);
            SetField(g, "_voxelParent", grid.Transform);
        });
        var frame = body.Transform.Children.Single();
        var map = body.Body.VoxelToChunk;
        var seeds = body.Body.ChunkSeeds;
        // Picks the chunk whose seed lies nearest to the mount point at x = 20.5, which the test
        // takes as the root.
        int root = seeds.OrderBy(s => MathF.Abs(s.Value.X - 20.5f)).First().Key;
        var rootCells = map.Where(p => p.Value == root).Select(p => p.Key.X).ToList();
        int lo = rootCells.Min(), hi = rootCells.Max();
        int next = seeds.Where(s => s.Key != root).OrderBy(s => MathF.Abs(s.Value.X - 20.5f)).First().Key;
        // The next nearest seed becomes the root once this one is empty, so its side of the gap is
        // the side that stays.
        bool keepRight = seeds[next].X > hi;
        Assert.True(lo > 0 && hi < 40, "the root must have chunks on both sides");

        // Exactly the root's voxels go: the strike's inner radius ends on its outermost centres.
        var strike = frame.TransformPoint(new Vector3((lo + hi + 1) / 2f, 0.5f, 0.5f));
        // For lo = 17 and hi = 23 the centre is 20.5 and the radius 3: it reaches the centres 17.5
        // and 23.5 but not 16.5 or 24.5.
        int count = body.DestroyVoxelsAt(strike, (hi - lo) / 2f, (hi - lo) / 2f, NoDirection);

        Assert.Equal(hi - lo + 1, count);
        var expected = Enumerable.Range(0, 41).Where(x => keepRight ? x > hi : x < lo).ToHashSet();
        Assert.Equal(expected, RemainingX(body));
        // An emptied chunk keeps its entry and is only inactive, whereas a chunk that is cut off
        // is taken out of ChunkObjects.
        var emptied = body.ChunkObjects[root];
        Assert.False(emptied.ActiveSelf);
        Assert.Contains(emptied, body.ChunkVoxelObjects);
        // The active chunk objects must be exactly the chunks that still hold voxels.
        Assert.Equal(body.Body.ChunkToVoxels.Where(p => p.Value.Count > 0).Select(p => p.Key).Order(),
            body.ChunkObjects.Where(p => p.Value.ActiveSelf).Select(p => p.Key).Order());

    }

    [Fact]
    public void An_emptied_chunk_frees_its_boxes_and_stays_off_through_a_reset()
    {
        using var host = TestHost.Create();
        // A bar of 41 voxels mounted at voxel 0; with chunks of about 8 voxels its chunks are intervals of it.
        var body = SpawnBody(Row(41), (_, g) => g.chunkSize = 2);
        int first = body.Body.VoxelToChunk[new VoxelCoord(0, 0, 0)];
        int hi = body.Body.VoxelToChunk.Where(p => p.Value == first).Max(p => p.Key.X);
        var emptied = body.ChunkObjects[first];
        Assert.True(hi < 40);

        // Exactly the first chunk's voxels go; the rest of the bar stays whole and attached.
        Assert.Equal(hi + 1, body.DestroyVoxelsAt(new Vector3((hi + 1) / 2f, 0.5f, 0.5f), hi / 2f, hi / 2f, NoDirection));
        Assert.False(emptied.ActiveSelf);
        // The boxes must be disabled at once, since the components themselves remain until the
        // host has stepped.
        Assert.DoesNotContain(emptied.GetComponents<BoxCollider>(), c => c.Enabled);
        host.Step();
        Assert.Empty(emptied.GetComponents<BoxCollider>());

        // Breaks the body first so that Reset has a state to undo; it must switch on the chunks
        // with voxels and leave the empty one off.
        body.Break();
        body.Reset();
        Assert.False(emptied.ActiveSelf);
        Assert.All(body.ChunkObjects.Where(p => p.Key != first), p => Assert.True(p.Value.ActiveSelf));

        // The next strike takes its one voxel and cuts nothing off: the emptied chunk is no root or group of its own.
        Assert.Equal(1, body.DestroyVoxelsAt(new Vector3(40.5f, 0.5f, 0.5f), 0.5f, 0.5f, NoDirection));
        // The first strike took hi + 1 voxels and this one took 1, so 41 - hi - 2 remain: hi = 7
        // gives 32.
        Assert.Equal(41 - hi - 2, body.VoxelCount);
        // The chunk objects still hang directly on the body, so none was moved into a detached
        // group.
        Assert.All(body.ChunkVoxelObjects, c => Assert.Same(body.Transform, c.Transform.Parent));
    }

    [Fact]
    public void Chunk_boxes_are_trigger_volumes_rebuilt_with_the_chunk()
    {
        using var host = TestHost.Create();
        var body = SpawnBody(Block(3, 2, 2));
        var chunk = Assert.Single(body.ChunkVoxelObjects);
        var box = Assert.Single(chunk.GetComponents<BoxCollider>());
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector3(1.5f, 1f, 1f), box.Center);
        Assert.Equal(new Vector3(3f, 2f, 2f), box.Size);

        body.DestroyVoxelsAt(new Vector3(2.5f, 1.5f, 1.5f), 0.5f, 0.5f, NoDirection); // leaves an L in the top layer

        var live = chunk.GetComponents<BoxCollider>().Where(c => c.Enabled).ToList();
        Assert.Contains(box, live); // the old collider takes the first new box
        Assert.True(live.Count > 1);
        // One of the 12 voxels went, and the box volumes must add up to the remaining 11. The cast
        // is exact because boxes have whole-number sides.
        Assert.Equal(11, live.Sum(c => (int)(c.Size.X * c.Size.Y * c.Size.Z)));
        Assert.All(live, c => Assert.True(c.IsTrigger));

        // A strike that leaves fewer boxes switches the surplus off at once; they are gone at the end of the frame.
        body.DestroyVoxelsAt(new Vector3(1.5f, 1.5f, 1.5f), 1.5f, 1.5f, NoDirection);
        // Radius 1.5 takes voxels up to √2 ≈ 1.41 away and spares (0, 0, 0) and (2, 0, 0) at √3 ≈
        // 1.73. They do not touch, so two boxes remain, fewer than the notched block needed.
        var left = chunk.GetComponents<BoxCollider>().Where(c => c.Enabled).ToList();
        var surplus = live.Except(left).ToList();
        Assert.NotEmpty(surplus);
        Assert.All(surplus, c => Assert.False(c.Enabled));
        Assert.Equal(body.Body.AllVoxels.Count, left.Sum(c => (int)(c.Size.X * c.Size.Y * c.Size.Z)));
        host.Step();
        Assert.All(surplus, c => Assert.True(c.IsDestroyed));
        // Compares the same collider instances in the same order, so the survivors were kept and
        // not replaced.
        Assert.Equal(left, chunk.GetComponents<BoxCollider>());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Chunks_rebuilt_after_strikes_match_chunks_built_afresh_from_their_maps(int seed)
    {
        using var host = TestHost.Create(seed);
        var body = SpawnBody(Block(12, 10, 9), (_, g) => g.chunkSize = 4);
        var random = new System.Random(seed);
        // Strikes are aimed at voxel corners, and the gap between 1.2 and 2.5 adds a random rim,
        // which leaves ragged surfaces. Host and aim use the same seed, so a failing case can be
        // repeated.
        for (int hit = 0; hit < 10; hit++)
            body.DestroyVoxelsAt(new Vector3(random.Next(12), random.Next(10), random.Next(9)), 1.2f, 2.5f, NoDirection);

        var merger = new GreedyBoxMerger();
        var expectedBoxes = new List<VoxelBox>();
        foreach (var (chunk, chunkObj) in body.ChunkObjects.Where(p => p.Value.ActiveSelf))
        {
            var voxels = body.Body.ChunkToVoxels[chunk];
            var fresh = body.GenerateChunkMesh(body.Body.AllVoxels, voxels);
            var rebuilt = chunkObj.GetComponent<MeshFilter>()!.SharedMesh!;
            // Quads are compared as sets, so a rebuilt mesh may hold them in another order than a
            // fresh one.
            Assert.Equal(Quads(fresh), Quads(rebuilt));

            merger.Merge(voxels, expectedBoxes);
            var boxes = chunkObj.GetComponents<BoxCollider>().Where(c => c.Enabled).Select(c => (c.Center, c.Size));
            // Boxes are compared as sequences, so the enabled colliders must follow the merger's
            // order as well as its sizes.
            Assert.Equal(expectedBoxes.Select(b => (b.Center, b.Extent)), boxes);
        }
        Assert.Empty(InvariantViolations(body.Body));
    }

    /// <summary>A mesh's quads as an order-free set of corner, colour and normal lists.</summary>
    private static HashSet<string> Quads(Mesh mesh)
    {
        var quads = new HashSet<string>();
        for (int q = 0; q < mesh.VertexCount / 4; q++)
        {
            var corners = Enumerable.Range(q * 4, 4).Select(i => $"{mesh.Positions[i]}{mesh.Colors[i]}{mesh.Normals[i]}{mesh.Tangents[i]}{mesh.Uvs[i]}");
            // Each quad must be the triangles 0-1-2 and 0-2-3 over its own four vertices. With
            // that fixed, the returned set only needs the vertex data.
            Assert.Equal(new[] { q * 4, q * 4 + 1, q * 4 + 2, q * 4, q * 4 + 2, q * 4 + 3 }, mesh.Indices.Slice(q * 6, 6).ToArray());
            // Add returns false for a repeated quad, so a face emitted twice fails here instead of
            // vanishing in the set.
            Assert.True(quads.Add(string.Join("|", corners)));
        }
        return quads;
    }

    [Fact]
    public void Dropping_the_whole_body_moves_every_chunk_into_one_rigid_body_and_forgets_the_chunks()
    {
        using var host = TestHost.Create();
        var body = SpawnBody(Block(8, 8, 8), (_, g) => g.chunkSize = 4);
        // Copied first, because detaching empties the body's own list.
        var chunks = body.ChunkVoxelObjects.ToList();
        float hp = body.CurrentHP;

        body.DetachAsPhysicsObject(2f);

        var part = Assert.Single(chunks.Select(c => c.Transform.Parent!.SceneObject).Distinct());
        Assert.Equal("DetachedBodyPart", part.Name);
        Assert.NotNull(part.GetComponent<Rigidbody>());
        Assert.All(chunks.SelectMany(c => c.GetComponents<BoxCollider>()), c => Assert.False(c.IsTrigger));
        Assert.Empty(body.ChunkVoxelObjects);
        Assert.Empty(body.ChunkObjects);
        Assert.Empty(body.Body.ChunkAdjacency);
        // Only the chunk bookkeeping is cleared; voxels and hit points stay as they were.
        Assert.Equal(512, body.Body.AllVoxels.Count);
        Assert.Equal(hp, body.CurrentHP);
        // The argument 2 given to DetachAsPhysicsObject is the part's lifetime in seconds, so it
        // must be gone after 2.1.
        host.StepSeconds(2.1, 0.05);
        Assert.True(part.IsDestroyed);
    }
}
