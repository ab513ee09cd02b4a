using System.Numerics;

namespace Engine;

/// <summary>
/// A perspective camera looking along its object's forward axis (+z, left-handed). Maps between world points and
/// screen points in pixels with the origin at the bottom left (z of a screen point: distance in front of the camera
/// along its forward axis, in world units).
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    [Serialized("fieldOfView")] public float FieldOfView = 60f;

    /// <summary>Near clip distance in world units.</summary>
    [Serialized("nearClip")] public float NearClip = 0.1f;

    /// <summary>Far clip distance in world units.</summary>
    [Serialized("farClip")] public float FarClip = 200f;

    /// <summary>Colour the view is cleared to before drawing.</summary>
    [Serialized("clearColor")] public Color ClearColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Cameras draw in ascending depth; the lowest enabled one is the main camera.</summary>
    [Serialized("depth")] public float Depth;

    /// <summary>Width ÷ height; null follows the screen (or the render target).</summary>
    public float? AspectOverride { get; set; }

    /// <summary>Width and height in pixels of what the camera draws into when it has no <see cref="TargetTexture"/>; null means the screen.</summary>
    public (int Width, int Height)? TargetSize { get; set; }

    /// <summary>
    /// The off-screen image the camera draws into instead of the screen, or null. Its size wins over
    /// <see cref="TargetSize"/>; a released texture counts as none (the camera is then not drawn).
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Pixels the camera draws: the target texture's, the target size or the screen size.</summary>
    public int PixelWidth => TargetTexture?.Width ?? TargetSize?.Width ?? EngineHost.Current?.Screen.Width ?? 1;

    public int PixelHeight => TargetTexture?.Height ?? TargetSize?.Height ?? EngineHost.Current?.Screen.Height ?? 1;

    public float Aspect => AspectOverride ?? (float)PixelWidth / Math.Max(1, PixelHeight);

    /// <summary>The enabled camera with the lowest depth in the current scene, or null.</summary>
    public static Camera? Main
    {
        get
        {
            var scene = Scene.Current;
            if (scene == null) return null;
            Camera? best = null;
            foreach (var c in scene.FindObjectsOfType<Camera>())
            {
                if (c.IsActiveAndEnabled && (best == null || c.Depth < best.Depth)) best = c;
            }
            return best;
        }
    }

    /// <summary>World → view space (camera at the origin looking along +z), without scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>World point → screen pixels (bottom-left origin) with z the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float z = MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z;
        float ndcX = v.X / (z * tanHalf * Aspect);
        float ndcY = v.Y / (z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, v.Z);
    }

    /// <summary>Screen pixels plus depth (z, world units in front of the camera) → world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ViewDirection(screen.X, screen.Y);
        var local = dir * screen.Z; // dir has view z = 1
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the camera through a screen point (pixels, bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var dir = Vector3.Transform(ViewDirection(screen.X, screen.Y), Transform.Rotation);
        return new Ray(Transform.Position, dir);
    }

    /// <summary>World point → viewport coordinates (0–1 across the view, bottom-left origin), z depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    /// <summary>
    /// Perspective projection in OpenGL's convention (right-handed view space looking along −z, clip depth −1 at the
    /// near plane to +1 at the far plane), for use after <see cref="ViewMatrix"/>. Row-vector layout.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
            float n = NearClip, far = FarClip;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + n) / (n - far), -1,
                0, 0, 2f * far * n / (n - far), 0);
        }
    }

    /// <summary>
    /// World → OpenGL view space: <see cref="WorldToCameraMatrix"/> followed by mirroring z, which turns the
    /// left-handed world into the right-handed space the projection expects. The engine's front faces keep their clockwise
    /// winding on screen, which OpenGL calls back faces, so a renderer using this matrix culls OpenGL's front faces.
    /// Row-vector layout.
    /// </summary>
    public Matrix4x4 ViewMatrix => WorldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);

    private Vector3 ViewDirection(float sx, float sy)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float ndcX = sx / PixelWidth * 2f - 1f;
        float ndcY = sy / PixelHeight * 2f - 1f;
        return new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f);
    }
}
