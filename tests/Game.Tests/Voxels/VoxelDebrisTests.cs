/*
 * Checks debris cubes from the pool that holds them to the voxel hits that launch them. Each test
 * opens its own engine host before it spawns a pool, and simulated time moves only through the
 * host's step calls, so positions and scales can be compared with worked numbers. Some tests call
 * the pool's Spawn directly to follow one cube; others hit a voxel body with DestroyVoxelsAt and
 * read the result from the pool. A launched cube counts as in flight and leaves the free count
 * until its time runs out.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using static Game.Tests.Voxels.VoxelFixtures;
using static Game.Tests.Voxels.VoxelScenes;

namespace Game.Tests.Voxels;

public class VoxelDebrisTests
{
    private static readonly Color Orange = new(1f, 0.5f, 0f, 1f);

    [Fact]
    public void The_pool_makes_its_cubes_up_front_without_colliders_sharing_one_material()
    {
        using var host = TestHost.Create();
        var pool = SpawnPool(12);

        Assert.Same(pool, VoxelDebrisPool.Instance);
        Assert.Equal(12, pool.AvailableCount);
        var cubes = pool.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(12, cubes.Count);
        Assert.All(cubes, c => Assert.Equal("VoxelDebris", c.Name));
        Assert.All(cubes, c => Assert.False(c.ActiveSelf));
        Assert.All(cubes, c => Assert.Null(c.GetComponent<Collider>()));
        // The material is shared, so a cube's own colour has to sit on its renderer; the flight
        // test reads it there as EffectiveBaseColor.
        Assert.Single(cubes.Select(c => c.GetComponent<MeshRenderer>()!.SharedMaterial).Distinct());
        Assert.Equal(36, cubes[0].GetComponent<MeshFilter>()!.SharedMesh!.IndexCount);
    }

    [Fact]
    public void A_cube_flies_with_gravity_applied_before_the_step_in_its_own_colour()
    {
        using var host = TestHost.Create();
        var pool = SpawnPool(2);

        pool.Spawn(new Vector3(1f, 2f, 3f), Orange, new Vector3(4f, 0f, 0f), 1f, 0.04f);
        var cube = Assert.Single(InFlight(pool));
        Assert.Equal(1, pool.AvailableCount);
        Assert.Equal(new Vector3(0.04f), cube.Transform.LocalScale);
        Assert.Equal(Orange, cube.GetComponent<MeshRenderer>()!.EffectiveBaseColor);

        host.Step(0.125);

        // Velocity is updated first and the new velocity moves the cube: vy = -9.8 * 0.125 =
        // -1.225, so y ends at 2 - 1.225 * 0.125 = 1.846875. Moving before applying gravity would
        // leave y at 2.
        float vy = -9.8f * 0.125f;
        Assert.Equal(vy, cube.Velocity.Y, 5);
        var expected = new Vector3(1f + 4f * 0.125f, 2f + vy * 0.125f, 3f);
        Assert.True(Vector3.Distance(expected, cube.Transform.Position) < 1e-5f, $"{cube.Transform.Position} is not {expected}");
    }

    // Frames of 1/8 s: a cube shrinks linearly to nothing over its last 0.2 s and goes back on the frame its time runs out.
    [Theory]
    [InlineData(0.5f, new[] { 1f, 1f, 0.625f }, 4)]
    [InlineData(0.2f, new[] { 0.375f }, 2)] // shrinks on its first frame
    [InlineData(0.125f, new float[0], 1)]
    [InlineData(0f, new float[0], 1)] // returns on its first frame
    [InlineData(-1f, new float[0], 1)]
    public void Cubes_shrink_over_their_last_fifth_of_a_second_and_return_when_their_time_is_up(float lifetime, float[] scales, int framesInFlight)
    {
        using var host = TestHost.Create();
        var pool = SpawnPool(1);
        pool.Spawn(Vector3.Zero, Orange, Vector3.Zero, lifetime, 2f);
        var cube = Assert.Single(InFlight(pool));

        // The scale is the time left divided by 0.2, capped at 1. With a lifetime of 0.5 the third
        // frame leaves 0.125 s, so 0.125 / 0.2 = 0.625 of the size 2 gives 1.25, and the fourth
        // frame leaves nothing.
        for (int frame = 1; frame <= framesInFlight; frame++)
        {
            host.Step(0.125);
            if (frame <= scales.Length)
            {
                Assert.True(cube.SceneObject.ActiveSelf);
                Assert.Equal(scales[frame - 1] * 2f, cube.Transform.LocalScale.X, 5);
            }
        }

        Assert.False(cube.SceneObject.ActiveSelf);
        Assert.Equal(1, pool.AvailableCount);
    }

    [Theory]
    [InlineData(false, 25)]
    [InlineData(true, 100)] // 500 asked, 100 free
    public void A_hit_launches_its_budget_of_cubes_as_far_as_the_pool_has_free_ones(bool hitEffect, int flying)
    {
        using var host = TestHost.Create();
        host.GetOrAddSystem<VoxelSettings>().HitEffect = () => hitEffect;
        var pool = SpawnPool(100);
        var body = SpawnBody(Block(16, 16, 16), (o, _) => o.Transform.LocalScale = new Vector3(0.05f));
        var hit = body.Transform.TransformPoint(new Vector3(8f, 8f, 16f));

        int destroyed = body.DestroyVoxelsAt(hit, 0.3f, 0.3f, new Vector3(0f, 0f, -1f));

        // More voxels must go than the pool has cubes; otherwise the number of voxels, not the
        // budget or the pool, could limit the launch.
        Assert.True(destroyed > 100);
        var cubes = InFlight(pool);
        Assert.Equal(flying, cubes.Count);
        Assert.Equal(100 - flying, pool.AvailableCount);
        Assert.All(cubes, c => Assert.Equal(0.04f, c.Transform.LocalScale.X, 5));
        // Block gives its voxels five different colours, yet each cube carries the one colour of
        // VoxelMaterial.
        Assert.All(cubes, c => Assert.Equal(VoxelMaterial.Color, c.GetComponent<MeshRenderer>()!.EffectiveBaseColor));
        // Every cube starts at the world centre of a voxel that was destroyed.
        var removed = Block(16, 16, 16).Select(v => new VoxelCoord(v.X, v.Y, v.Z)).Where(c => !body.Body.AllVoxels.ContainsKey(c))
            .Select(c => body.Transform.TransformPoint(c.Center)).ToList();
        Assert.All(cubes, c => Assert.Contains(removed, p => Vector3.Distance(p, c.Transform.Position) < 1e-4f));

        // Only the larger budget drains the pool, so the empty-pool case below makes sense for
        // that row alone.
        if (!hitEffect) return;
        host.Step(0.02);
        body.DestroyVoxelsAt(body.Transform.TransformPoint(new Vector3(8f, 8f, 0f)), 0.3f, 0.3f, new Vector3(0f, 0f, 1f));
        Assert.Equal(0, pool.AvailableCount); // the second hit found the queue empty
        Assert.Equal(100, InFlight(pool).Count);
        // Thirty steps of 0.02 s outlast the cubes' flight, so the whole pool is free again.
        host.StepSeconds(0.6, 0.02);
        Assert.Equal(100, pool.AvailableCount);
    }

    [Fact]
    public void No_debris_flies_for_a_hit_without_direction_or_without_a_live_pool()
    {
        using var host = TestHost.Create();
        var pool = SpawnPool(50);
        var body = SpawnBody(Block(8, 8, 8));

        // A direction only 0.05 long counts as no direction: voxels are still destroyed, but no
        // cube leaves the pool and the stored direction is zero.
        Assert.True(body.DestroyVoxelsAt(new Vector3(4f, 4f, 8f), 2f, 2f, new Vector3(0f, 0f, 0.05f)) > 0);
        Assert.Equal(50, pool.AvailableCount);
        Assert.Equal(Vector3.Zero, body.LastHitDirection);

        Scene.Current!.Destroy(pool.SceneObject);
        host.Step();
        // This hit lands on the opposite face, where the first one left voxels to destroy, and
        // must work with no pool to ask.
        Assert.True(body.DestroyVoxelsAt(new Vector3(4f, 4f, 0f), 2f, 2f, Vector3.UnitZ) > 0);
        Assert.Equal(Vector3.UnitZ, body.LastHitDirection);
    }
}
