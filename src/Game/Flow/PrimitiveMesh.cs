using Engine;

namespace NewGame;

/// <summary>
/// Gives its object's mesh filter a built-in shape, so a scene document can place simple geometry (the arena floor)
/// without a mesh file: a plane of <c>size</c> world units a side in the x–z plane facing +y, a cube of that side,
/// or a sphere of that diameter. The mesh is built once, when the object wakes.
/// </summary>
/// <remarks>Main thread only. A size that is not positive is logged as an error naming the object and no mesh is set.</remarks>
public sealed class PrimitiveMesh : Behaviour
{
    /// <summary>The built-in shapes.</summary>
    public enum Shape
    {
        Plane,
        Cube,
        Sphere,
    }

    [Serialized] private Shape shape = Shape.Plane;
    [Serialized] private float size = 10f;

    /// <summary>Quads per side of a plane (finer planes light more evenly).</summary>
    [Serialized] private int cells = 8;

    protected override void Awake()
    {
        if (!(size > 0f) || float.IsInfinity(size))
        {
            Log.Error($"PrimitiveMesh '{Name}': size {size} must be a positive number of world units; no mesh is set.");
            return;
        }
        var filter = SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = shape switch
        {
            Shape.Cube => PrimitiveMeshes.Cube(size),
            Shape.Sphere => PrimitiveMeshes.Sphere(size * 0.5f),
            _ => PrimitiveMeshes.Plane(size, Math.Clamp(cells, 1, 256)),
        };
    }
}
