using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Voxels;

/// <summary>
/// One destructible voxel body: reads its VOX model when it is created, cuts it into chunks (see
/// <see cref="VoxelBody"/>) and gives each chunk a scene object of its own below the grid frame, with the chunk's
/// mesh and one shared material, so that damage rebuilds only the chunks it touches. The grid frame
/// (<c>_voxelParent</c>, else this object's transform) maps one local unit to one voxel edge.
/// </summary>
/// <remarks>
/// Main thread only. The body is built once, in <see cref="Awake"/>; afterwards voxels only leave it. A missing
/// or unreadable model is logged as an error and leaves a body without voxels or chunks, on which every later
/// operation finds nothing to do. Chunk colliders are trigger boxes while the chunk is attached (they belong to the
/// rigid body above the grid frame) and become solid when the chunk falls off. Damage, hit points and detachment
/// are in <c>VoxelGenerator.Damage.cs</c>.
/// </remarks>
public sealed partial class VoxelGenerator : Behaviour
{
    /// <summary>The raw bytes of the VOX file (the name is historical: it is not JSON).</summary>
    [Serialized] private BytesAsset? _voxDataJson = null;

    /// <summary>The one material every chunk renderer shares.</summary>
    [Serialized] private Material? _voxelMaterial = null;

    /// <summary>Grid frame and parent of the chunk objects; this object's transform when empty.</summary>
    [Serialized] private Transform? _voxelParent = null;

    /// <summary>Aimed-at chunk edge in voxels: the model is cut into about voxel count ÷ chunkSize³ chunks.</summary>
    public int chunkSize = 6;

    /// <summary>Health fraction below which the body counts as broken.</summary>
    public float breakVoxelRate = 0.2f;

    /// <summary>Puts every chunk object on the physics layer "Robot".</summary>
    public bool ignoreWallAndVoxel;

    /// <summary>Seed of the draw of the chunks' seed points; the same model and seed give the same chunks.</summary>
    [Serialized] private int _voronoiRandomSeed = 12345;

    /// <summary>Debris cubes launched per hit (500 when hit effects are on).</summary>
    [Serialized] private int _maxDebrisPerHit = 25;

    /// <summary>Lowest debris launch speed, world units per second.</summary>
    [Serialized] private float _debrisMinSpeed = 3f;

    /// <summary>Highest debris launch speed, world units per second.</summary>
    [Serialized] private float _debrisMaxSpeed = 8f;

    /// <summary>Seconds a debris cube flies before it returns to its pool.</summary>
    [Serialized] private float _debrisLifetime = 0.5f;

    /// <summary>Seconds before a falling group of cut-off chunks is destroyed.</summary>
    [Serialized] private float _detachedChunkLifetime = 3f;

    private readonly List<SceneObject> _chunkVoxelObjects = new();
    private readonly Dictionary<int, SceneObject> _chunkObjects = new();
    // What each quad of a chunk's mesh draws, for the chunks built from a cell grid, so a strike patches the mesh.
    private readonly Dictionary<int, ChunkSurface> _surfaces = new();
    private readonly VoxelBody _body = new();
    // Scratch buffers shared by all bodies on a thread (bodies live on the main thread; tests run hosts on
    // several), so building a level's bodies does not grow a fresh set of buffers for each one.
    [ThreadStatic] private static ChunkMeshBuilder? t_meshBuilder;
    [ThreadStatic] private static GreedyBoxMerger? t_boxMerger;
    [ThreadStatic] private static List<VoxelBox>? t_boxes;
    private float _maxHP;
    private float _currentHP;

    /// <summary>The voxel maps of the body (all voxels, chunk maps, neighbour graph, seed points).</summary>
    internal VoxelBody Body => _body;

    /// <summary>Every chunk object in creation order, attached or emptied.</summary>
    internal IReadOnlyList<SceneObject> ChunkVoxelObjects => _chunkVoxelObjects;

    /// <summary>The chunk object of each attached chunk, by chunk id.</summary>
    internal IReadOnlyDictionary<int, SceneObject> ChunkObjects => _chunkObjects;

    /// <summary>What each quad of a chunk's mesh draws, for a chunk built from a cell grid; null otherwise.</summary>
    internal ChunkSurface? SurfaceOf(int chunkId) => _surfaces.GetValueOrDefault(chunkId);

    /// <summary>Hit points of the intact body: one per voxel of the model plus one per chunk built.</summary>
    internal float MaxHP => _maxHP;

    /// <summary>Voxels still in the body: the model's count less those struck out or cut off with their chunks.</summary>
    public int VoxelCount => _body.VoxelCount;

    internal float CurrentHP => _currentHP;

    // Where the VOX bytes came from, as a document names them: the file to look at when they do not read.
    private static string Source(BytesAsset vox) => vox.ResourcePath is { } path ? $"VOX file 'bytes:{path}'" : $"VOX data '{vox.Name}'";

    private static ChunkMeshBuilder MeshBuilder => t_meshBuilder ??= new ChunkMeshBuilder();

    /// <summary>The transform whose local space is the voxel grid.</summary>
    private Transform GridFrame => _voxelParent ?? Transform;

    protected override void Awake() => ReadVoxData();

    protected override void OnDestroy() => _chunkVoxelObjects.Clear();

    /// <summary>Reads the first model of the VOX bytes and builds the body from it; failures are logged.</summary>
    public void ReadVoxData()
    {
        if (_voxDataJson is null)
        {
            Log.Error($"{Name}: VoxelGenerator has no VOX data (_voxDataJson is empty); the body has no voxels.");
            return;
        }
        VoxFile file;
        try
        {
            file = VoxReader.Read(_voxDataJson.Bytes);
        }
        catch (VoxFormatException e)
        {
            Log.Error($"{Name}: {Source(_voxDataJson)}: {e.Message}; the body has no voxels.");
            return;
        }
        if (file.Models.Count == 0)
        {
            Log.Error($"{Name}: {Source(_voxDataJson)}: the VOX data holds no model; the body has no voxels.");
            return;
        }
        if (_voxelParent is not null && !IsAtOrBelow(_voxelParent, Transform))
            Log.Warning($"{Name}: the voxel parent '{_voxelParent.SceneObject.Name}' is not at or below the body, so hits on its chunks cannot find the body.");

        var voxels = file.Models[0].Voxels;
        _maxHP = voxels.Count;
        _currentHP = _maxHP;
        GenerateChunks(voxels, chunkSize);
    }

    /// <summary>Builds the body's maps and one chunk object per chunk; adds one hit point per chunk built.</summary>
    internal void GenerateChunks(IReadOnlyList<VoxVoxel> allVoxels, int chunkSize)
    {
        _chunkObjects.Clear();
        _surfaces.Clear();
        _body.Build(allVoxels, chunkSize, _voronoiRandomSeed);

        int robotLayer = -1;
        if (ignoreWallAndVoxel)
        {
            robotLayer = Layers.NameToLayer("Robot");
            if (robotLayer < 0) Log.Warning($"{Name}: no physics layer is named \"Robot\"; the chunks stay on the default layer.");
        }

        var frame = GridFrame;
        foreach (var (chunkId, chunkVoxels) in _body.ChunkToVoxels)
        {
            // A fresh body's chunks lie wholly in it, so the chunk's grid gives the mesh its maps would.
            Mesh mesh;
            if (_body.GridOf(chunkId) is { } grid)
            {
                var surface = new ChunkSurface();
                mesh = new Mesh();
                MeshBuilder.BuildInto(mesh, grid, surface);
                _surfaces[chunkId] = surface;
            }
            else
            {
                mesh = GenerateChunkMesh(_body.AllVoxels, chunkVoxels);
            }
            var chunkObj = new SceneObject(string.Format(CultureInfo.InvariantCulture, "Chunk {0}", chunkId));
            if (robotLayer >= 0) chunkObj.Layer = robotLayer;
            chunkObj.Transform.SetParent(frame, keepWorldPose: false);
            chunkObj.AddComponent<MeshFilter>().SharedMesh = mesh;
            chunkObj.AddComponent<MeshRenderer>().SharedMaterial = _voxelMaterial;
            _maxHP += 1;
            BuildChunkColliders(chunkObj, chunkVoxels);
            _chunkVoxelObjects.Add(chunkObj);
            _chunkObjects[chunkId] = chunkObj;
        }
        _currentHP = _maxHP;
    }

    /// <summary>A new mesh for one chunk; a pure function of the two maps.</summary>
    internal Mesh GenerateChunkMesh(IReadOnlyDictionary<VoxelCoord, VoxVoxel> allVoxels, IReadOnlyDictionary<VoxelCoord, VoxVoxel> chunkVoxels) =>
        MeshBuilder.Build(allVoxels, chunkVoxels);

    /// <summary>Replaces the chunk object's boxes by the greedy merge of its voxels (none for an empty chunk).</summary>
    internal void BuildChunkColliders(SceneObject chunkObj, IReadOnlyDictionary<VoxelCoord, VoxVoxel> chunkVoxels)
    {
        var boxes = t_boxes ??= new List<VoxelBox>();
        (t_boxMerger ??= new GreedyBoxMerger()).Merge(chunkVoxels, boxes);
        SetChunkColliders(chunkObj, boxes);
    }

    /// <summary>
    /// Rebuilds the mesh and boxes of a chunk that lost voxels, or, when it has none left, frees its boxes and switches
    /// it off (it keeps its last mesh and stays listed). Does nothing for a chunk without an object.
    /// </summary>
    public void RegenerateChunk(int chunkId)
    {
        if (!_chunkObjects.TryGetValue(chunkId, out var chunkObj)) return;
        if (_body.ChunkVoxelCount(chunkId) > 0)
        {
            var filter = chunkObj.GetComponent<MeshFilter>() ?? chunkObj.AddComponent<MeshFilter>();
            var mesh = filter.SharedMesh;
            // The chunk's mesh belongs to this chunk alone, so it is patched in place rather than replaced: only the
            // faces of the struck-out voxels and of the voxels they uncovered are written. Its cell grid, kept by the
            // body, spares the rebuild every map read.
            if (_body.GridOf(chunkId) is { } grid)
            {
                if (mesh is null) filter.SharedMesh = mesh = new Mesh();
                if (!_surfaces.TryGetValue(chunkId, out var surface)) _surfaces[chunkId] = surface = new ChunkSurface();
                MeshBuilder.Patch(mesh, grid, surface);
                var boxes = t_boxes ??= new List<VoxelBox>();
                (t_boxMerger ??= new GreedyBoxMerger()).Merge(grid, boxes);
                SetChunkColliders(chunkObj, boxes);
                return;
            }
            var chunkVoxels = _body.ChunkToVoxels[chunkId];
            if (mesh is not null) MeshBuilder.BuildInto(mesh, _body.AllVoxels, chunkVoxels, chunkWithinAll: true);
            else filter.SharedMesh = GenerateChunkMesh(_body.AllVoxels, chunkVoxels);
            BuildChunkColliders(chunkObj, chunkVoxels);
        }
        else
        {
            // Its boxes go too: an emptied chunk must never again take part in physics or hits.
            var none = t_boxes ??= new List<VoxelBox>();
            none.Clear();
            SetChunkColliders(chunkObj, none);
            chunkObj.SetActive(false);
        }
    }

    /// <summary>The world box through the centres of the remaining voxels, or null when none remain.</summary>
    public Bounds? GetWorldBounds()
    {
        if (_body.VoxelCount == 0) return null;
        var frame = GridFrame;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var cell in _body.Cells)
        {
            var p = frame.TransformPoint(cell.Center);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Switches every chunk object off: the body vanishes and its colliders leave physics.</summary>
    public void Break()
    {
        foreach (var chunkObj in _chunkVoxelObjects) chunkObj.SetActive(false);
    }

    /// <summary>
    /// Switches every chunk object that still holds voxels on again. Removed voxels and rebuilt meshes are not
    /// restored, so an emptied chunk stays off.
    /// </summary>
    public void Reset()
    {
        var holding = new HashSet<SceneObject>();
        foreach (var (chunkId, chunkObj) in _chunkObjects)
        {
            if (_body.ChunkVoxelCount(chunkId) > 0) holding.Add(chunkObj);
        }
        foreach (var chunkObj in _chunkVoxelObjects)
        {
            if (holding.Contains(chunkObj)) chunkObj.SetActive(true);
        }
    }

    private static bool IsAtOrBelow(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }
}
