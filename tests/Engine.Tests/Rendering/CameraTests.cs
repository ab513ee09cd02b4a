/*
 * Checks that the camera's ways of mapping points agree with one another: world to screen, screen
 * back to world, screen to ray, and the view and projection matrices. Each test creates a host
 * before it builds a camera through MakeCamera, and most pass a 540 by 960 size because their
 * pixel expectations are worked out from it. The pose tests share one table, so picking and
 * drawing are checked from the same viewpoints. The remaining tests fix the handedness, the depth
 * range and which size counts when a target texture is set.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Compares by the length of the difference, so the error on all three axes shares one
    /// tolerance. A NaN component fails too, because its distance is not less than anything.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.Rotation = MathX.Euler(euler);
        cam.FieldOfView = fov;
        return cam;
    }

    [Fact]
    public void Left_handed_camera_puts_plus_x_right_and_plus_y_up_of_centre()
    {
        using var host = TestHost.Create(540, 960);
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero);

        // The camera sits 5 units behind the origin and looks along +z, so the origin lands at
        // half of 540 by 960 with the distance 5 as its Z.
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        AssertClose(new Vector3(270, 480, 5), centre);

        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        // The extra pixel of margin keeps a rounding error around the centre from passing as a
        // move to the right.
        Assert.True(right.X > 270 + 1, $"x = +1 should land right of centre, got {right}");
        Assert.Equal(480, right.Y, 3);

        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.True(up.Y > 480 + 1, $"y = +1 should land above centre, got {up}");

        // Turned 90° about +y the camera looks along +x (+z turns toward +x), so +z now lies to its left.
        var turned = MakeCamera(new Vector3(-5, 0, 0), new Vector3(0, 90, 0));
        Assert.True(turned.WorldToScreenPoint(new Vector3(0, 0, 1)).X < 270 - 1);
    }

    /// <summary>
    /// Each row is a camera position, its Euler angles in degrees and a world point in front of it.
    /// In the last row a yaw of 200° turns the view towards -z, which is why its point lies at z =
    /// -4.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(0, 0, -5), Vector3.Zero, new Vector3(1, 0.5f, 0) },
        { new Vector3(0, 6, -8), new Vector3(35, 0, 0), new Vector3(-2, 0, 3) },
        { new Vector3(3, 2, 1), new Vector3(10, 200, 15), new Vector3(1, 1, -4) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_ray_back_meet_at_the_same_point(Vector3 camPos, Vector3 camEuler, Vector3 world)
    {
        using var host = TestHost.Create(540, 960);
        var cam = MakeCamera(camPos, camEuler, 50f);

        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0, "the point is in front of the camera");
        var ray = cam.ScreenPointToRay(screen);
        AssertClose(cam.Transform.Position, ray.Origin);
        // The dot product is the distance along the ray only if Direction has unit length.
        // GetPoint then gives the ray's nearest point to the world point, so the next check
        // measures by how much the ray misses it.
        float along = Vector3.Dot(world - ray.Origin, ray.Direction);
        AssertClose(world, ray.GetPoint(along));
        AssertClose(world, cam.ScreenToWorldPoint(screen));
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void View_and_projection_matrices_agree_with_world_to_screen(Vector3 camPos, Vector3 camEuler, Vector3 world)
    {
        // The renderer draws with these matrices; picking uses WorldToScreenPoint. They must land on the same pixel.
        using var host = TestHost.Create(540, 960);
        var cam = MakeCamera(camPos, camEuler, 50f);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second; swapping them gives other pixels.
        var clip = Vector4.Transform(new Vector4(world, 1f), cam.ViewMatrix * cam.ProjectionMatrix);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var expected = cam.WorldToScreenPoint(world);
        // Maps -1..1 to 0..540, so 0 becomes 270. Y is scaled the same way without a flip, because
        // screen Y grows upwards.
        Assert.Equal(expected.X, (ndc.X + 1) * 0.5f * 540, 2);
        Assert.Equal(expected.Y, (ndc.Y + 1) * 0.5f * 960, 2);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Projection_maps_near_plane_to_minus_one_and_far_plane_to_plus_one()
    {
        using var host = TestHost.Create();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.NearClip = 0.5f;
        cam.FarClip = 80f;
        foreach (var (distance, depth) in new[] { (0.5f, -1f), (80f, 1f) })
        {
            // The camera is at the origin and looks along +z, so z is the distance from it. Clip
            // depth must be divided by W before it can be compared with -1 and 1.
            var clip = Vector4.Transform(new Vector4(0, 0, distance, 1), cam.ViewMatrix * cam.ProjectionMatrix);
            Assert.Equal(depth, clip.Z / clip.W, 4);
        }
    }

    [Fact]
    public void Target_texture_size_wins_over_the_screen()
    {
        using var host = TestHost.Create(540, 960);
        var cam = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero);
        cam.TargetTexture = new RenderTexture(200, 100);
        Assert.Equal((200, 100), (cam.PixelWidth, cam.PixelHeight));
        Assert.Equal(2f, cam.Aspect, 5);
        // Half of 200 by 100, where the host's own screen would have given (270, 480).
        AssertClose(new Vector3(100, 50, 5), cam.WorldToScreenPoint(Vector3.Zero));
        Assert.Equal("RT_200x100", cam.TargetTexture.Name);
    }
}
