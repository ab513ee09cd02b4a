using System.Numerics;
using Engine;
using Color = Engine.Color;

/// <summary>
/// A fixed set of debris cubes made once, when the pool is created, and handed out to voxel hits: a request takes
/// the first free cube or, when none is free, is dropped (never queued, no cube taken back from flight). The pool
/// never grows, so a hit creates no scene objects for its debris.
/// </summary>
/// <remarks>
/// <see cref="Instance"/> is the last pool created on this thread's host (hosts live on one thread each); it is
/// never cleared, and a destroyed pool counts as absent. All cubes share <c>_debrisMaterial</c> and one unit cube
/// mesh. Main thread only.
/// </remarks>
public sealed class VoxelDebrisPool : Behaviour
{
    [ThreadStatic] private static VoxelDebrisPool? t_instance;

    /// <summary>Shared material of all cubes; each cube sets its own "_BaseColor" through a property block.</summary>
    [Serialized] private Material? _debrisMaterial = null;

    /// <summary>Number of cubes made up front.</summary>
    [Serialized] private int _poolSize = 100;

    private readonly Queue<VoxelDebris> _available = new();

    /// <summary>The pool voxel damage uses: the last one created, possibly since destroyed (check with <c>Exists</c>).</summary>
    public static VoxelDebrisPool? Instance => t_instance;

    /// <summary>Cubes not in flight.</summary>
    internal int AvailableCount => _available.Count;

    protected override void Awake()
    {
        t_instance = this;
        if (_poolSize < 0) Log.Warning($"{Name}: VoxelDebrisPool._poolSize is {_poolSize}; the pool holds no cubes.");
        var mesh = CreateUnitCube();
        for (int i = 0; i < _poolSize; i++)
        {
            // Debris never collides, so the cube gets a mesh and a renderer and no collider at all.
            var cube = new SceneObject("VoxelDebris");
            cube.Transform.SetParent(Transform, keepWorldPose: false);
            cube.AddComponent<MeshFilter>().SharedMesh = mesh;
            cube.AddComponent<MeshRenderer>().SharedMaterial = _debrisMaterial;
            var debris = cube.AddComponent<VoxelDebris>();
            cube.SetActive(false);
            _available.Enqueue(debris);
        }
    }

    /// <summary>Launches one cube (see <see cref="VoxelDebris.Launch"/>) if one is free; otherwise does nothing.</summary>
    public void Spawn(Vector3 worldPos, Color color, Vector3 velocity, float lifetime, float size)
    {
        while (_available.TryDequeue(out var debris))
        {
            // A cube destroyed with its object outside the pool's control is skipped, not launched.
            if (!debris.Exists()) continue;
            debris.Launch(worldPos, color, velocity, lifetime, size, this);
            return;
        }
    }

    /// <summary>Puts a cube back in the queue; the cube calls it on its last frame of flight.</summary>
    public void Return(VoxelDebris debris) => _available.Enqueue(debris);

    /// <summary>A cube of edge 1 around its origin, 24 vertices (four per face so each face is flat) and 36 indices.</summary>
    private static Mesh CreateUnitCube()
    {
        var directions = VoxelFaces.directions;
        var corners = VoxelFaces.faceVertices;
        var uvs = VoxelFaces.faceUVs;
        var positions = new Vector3[24];
        var texcoords = new Vector2[24];
        var indices = new int[36];
        for (int face = 0; face < directions.Length; face++)
        {
            for (int j = 0; j < 4; j++)
            {
                positions[face * 4 + j] = corners[face * 4 + j] - new Vector3(0.5f);
                texcoords[face * 4 + j] = uvs[j];
            }
            int b = face * 4, n = face * 6;
            indices[n] = b;
            indices[n + 1] = b + 1;
            indices[n + 2] = b + 2;
            indices[n + 3] = b;
            indices[n + 4] = b + 2;
            indices[n + 5] = b + 3;
        }
        var mesh = new Mesh();
        mesh.SetVertices(positions);
        mesh.SetUvs(texcoords);
        mesh.SetTriangles(indices);
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }
}
