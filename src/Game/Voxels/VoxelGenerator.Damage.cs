using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Physics;
using Random = Engine.Random;

public sealed partial class VoxelGenerator
{
    /// <summary>Upper bound of the debris budget of one hit when hit effects are on.</summary>
    private const int HitEffectDebrisBudget = 500;

    // Marks of the connectivity flood, per chunk id: not active (0), active and not yet reached, reached from the root.
    private const byte ActiveMark = 1;
    private const byte ConnectedMark = 2;

    // Per-hit scratch shared by all bodies on a thread, for the steps that finish before Damage runs. Damage raises
    // OnBroken, whose listeners may strike other bodies, so what a hit still needs after Damage is kept per body.
    [ThreadStatic] private static List<VoxelCoord>? t_destroyed;
    [ThreadStatic] private static List<int>? t_activeList;
    [ThreadStatic] private static byte[]? t_chunkMarks;
    [ThreadStatic] private static Queue<int>? t_frontier;
    private HashSet<int>? _affectedChunks;
    private List<int>? _cutOffChunks;
    // The active chunks the last connectivity check found all connected, and the body's LinksCut at that time.
    private List<int>? _connectedActive;
    private int _connectedLinks = -1;

    private Vector3 _lastHitDirection;

    /// <summary>
    /// Raised once in the body's life, inside the <see cref="Damage"/> call whose hit points take the health
    /// fraction from at least <see cref="breakVoxelRate"/> to below it. Listeners run before the hit goes on to
    /// rebuild chunks or cut off disconnected ones.
    /// </summary>
    public event Action? OnBroken;

    /// <summary>Direction (world space, as given) of the last hit that carried one; the zero vector until then.</summary>
    public Vector3 LastHitDirection => _lastHitDirection;

    /// <summary>Whether the health fraction is below <see cref="breakVoxelRate"/>; false for a body without hit points.</summary>
    public bool HasBroken => _currentHP / _maxHP < breakVoxelRate;

    /// <summary>The health fraction held to 0…1; 0 for a body without hit points.</summary>
    public float HealthRatio => _maxHP > 0f ? MathX.Clamp01(_currentHP / _maxHP) : 0f;

    /// <summary>
    /// Strikes the body at <paramref name="worldHitPoint"/>: removes every voxel whose centre lies within
    /// <paramref name="innerRadius"/> and a share falling linearly to none at <paramref name="outerRadius"/> (both in
    /// world units; the size of the grid frame's world scale on x converts them to voxels), launches debris from the pool along
    /// <paramref name="hitDirection"/>, spends one hit point per voxel, rebuilds the touched chunks and drops every
    /// chunk no longer connected to the root as one falling group. Returns the number of voxels removed by the strike
    /// itself; the voxels of chunks it cut off are spent as hit points but not counted.
    /// </summary>
    /// <remarks>
    /// A direction with a squared length of 0.01 or less launches no debris and leaves <see cref="LastHitDirection"/>
    /// as it was. Costs one read of the body's cell grid per cell within reach of the hit, plus the rebuild of the chunks that lost
    /// voxels. Main thread; an <see cref="OnBroken"/> listener must not strike this same body again from inside it.
    /// </remarks>
    public int DestroyVoxelsAt(Vector3 worldHitPoint, float innerRadius, float outerRadius, Vector3 hitDirection)
    {
        if (!IsFinite(worldHitPoint) || !IsFinite(hitDirection))
            throw new ArgumentException($"{Name}: DestroyVoxelsAt needs a finite hit point and direction, got {worldHitPoint} and {hitDirection}.");
        if (float.IsNaN(innerRadius) || float.IsNaN(outerRadius))
            throw new ArgumentException($"{Name}: DestroyVoxelsAt needs radii that are numbers, got {innerRadius} and {outerRadius}.");
        bool directed = hitDirection.LengthSquared() > 0.01f;
        if (directed) _lastHitDirection = hitDirection;

        var frame = GridFrame;
        var hit = frame.InverseTransformPoint(worldHitPoint);
        // A mirrored frame (a negative scale) still has voxels of its scale's size.
        float scale = MathF.Abs(frame.LossyScale.X);
        var destroyed = t_destroyed ??= new List<VoxelCoord>();
        destroyed.Clear();
        // A grid frame squashed to nothing on x has no voxel units to measure in; nothing is in reach then.
        if (scale > 0f && float.IsFinite(scale) && IsFinite(hit))
            CollectDestroyed(hit, innerRadius / scale, outerRadius / scale, destroyed);
        if (directed && VoxelDebrisPool.Instance is { } pool && pool.Exists())
            LaunchDebris(pool, destroyed, hitDirection, frame, scale);
        var affected = _affectedChunks ??= new HashSet<int>();
        affected.Clear();
        _body.RemoveVoxels(destroyed, affected);
        int count = destroyed.Count;
        destroyed.Clear();
        Damage(count);

        // The removals above already updated the neighbour sets (the same result as rebuilding the sets of the
        // affected chunks, at a fraction of the cost); only the emptied chunks' sets are left to drop.
        _body.DropEmptiedChunks(affected);
        foreach (int chunk in affected) RegenerateChunk(chunk);
        affected.Clear();
        DetachDisconnectedChunks();
        return count;
    }

    /// <summary>
    /// Spends <paramref name="damage"/> hit points (0 or more), logging the body's name and its hit points before the
    /// call, and raises <see cref="OnBroken"/> when this call takes the health fraction below
    /// <see cref="breakVoxelRate"/>. Hit points are never restored, so that happens at most once.
    /// </summary>
    public void Damage(float damage)
    {
        if (!(damage >= 0f))
            throw new ArgumentOutOfRangeException(nameof(damage), damage, $"{Name}: damage must be 0 or more; hit points are never restored.");
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{Name}, maxHP: {_maxHP}, currentHP: {_currentHP}"));
        float before = _currentHP / _maxHP;
        _currentHP -= damage;
        float after = _currentHP / _maxHP;
        // Written as "not below" so that a body without hit points (0 / 0 is not a number) never breaks.
        if (!(before < breakVoxelRate) && after < breakVoxelRate) OnBroken?.Invoke();
    }

    /// <summary>
    /// The chunk nearest to where the body is mounted: of <paramref name="activeChunks"/>, the one whose seed point
    /// (else the centre of its first voxel) lies nearest in world space to this object's own position, ties to the
    /// first met. −1 when no chunk has a reference point.
    /// </summary>
    internal int FindRootChunk(IEnumerable<int> activeChunks)
    {
        var frame = GridFrame;
        var mount = Transform.Position;
        int root = -1;
        float best = float.PositiveInfinity;
        foreach (int chunk in activeChunks)
        {
            Vector3 reference;
            if (_body.ChunkSeeds.TryGetValue(chunk, out var seed)) reference = seed;
            else if (_body.ChunkToVoxels.TryGetValue(chunk, out var voxels) && FirstCell(voxels, out var first)) reference = first.Center;
            else continue;
            float distance = Vector3.Distance(frame.TransformPoint(reference), mount);
            if (root < 0 || distance < best)
            {
                root = chunk;
                best = distance;
            }
        }
        return root;
    }

    /// <summary>
    /// Cuts off every active chunk that the neighbour graph no longer connects to the root chunk: their voxels leave
    /// the body and are spent as hit points, and their objects move, with solid boxes, into one new falling rigid
    /// body "DetachedVoxelChunks" that is destroyed after <c>_detachedChunkLifetime</c> seconds.
    /// </summary>
    internal void DetachDisconnectedChunks()
    {
        var active = t_activeList ??= new List<int>();
        active.Clear();
        int span = 0;
        foreach (var (chunk, chunkObj) in _chunkObjects)
        {
            if (chunkObj.Exists() && chunkObj.ActiveSelf)
            {
                active.Add(chunk);
                span = Math.Max(span, chunk + 1);
            }
        }
        if (active.Count < 2) return;
        // The same chunks, found connected with no link cut since: still connected, whichever chunk is the root.
        if (_connectedLinks == _body.LinksCut && _connectedActive is { } known && CollectionsMarshal.AsSpan(known).SequenceEqual(CollectionsMarshal.AsSpan(active))) return;
        int root = FindRootChunk(active);
        if (root < 0) return;

        // Chunk ids are small and dense (0 to k − 1), so the flood marks chunks in an array indexed by id.
        var marks = t_chunkMarks;
        if (marks is null || marks.Length < span) t_chunkMarks = marks = new byte[Math.Max(span, 2 * (marks?.Length ?? 0))];
        var mark = marks.AsSpan(0, span);
        mark.Clear();
        foreach (int chunk in active) mark[chunk] = ActiveMark;
        var frontier = t_frontier ??= new Queue<int>();
        frontier.Clear();
        mark[root] = ConnectedMark;
        int connected = 1;
        frontier.Enqueue(root);
        while (frontier.TryDequeue(out int chunk))
        {
            if (!_body.ChunkAdjacency.TryGetValue(chunk, out var neighbours)) continue;
            foreach (int next in neighbours)
            {
                if ((uint)next >= (uint)span || mark[next] != ActiveMark) continue;
                mark[next] = ConnectedMark;
                connected++;
                frontier.Enqueue(next);
            }
        }
        if (connected == active.Count)
        {
            _connectedLinks = _body.LinksCut;
            (_connectedActive ??= new List<int>()).Clear();
            _connectedActive.AddRange(active);
            return;
        }

        var cutOff = _cutOffChunks ??= new List<int>();
        cutOff.Clear();
        foreach (int chunk in active)
        {
            if (mark[chunk] != ConnectedMark) cutOff.Add(chunk);
        }
        active.Clear();

        int total = 0;
        foreach (int chunk in cutOff) total += _body.RemoveChunk(chunk);
        Damage(total);

        var group = new SceneObject("DetachedVoxelChunks");
        var rigidbody = group.AddComponent<Rigidbody>();
        foreach (int chunk in cutOff)
        {
            _surfaces.Remove(chunk);
            if (!_chunkObjects.Remove(chunk, out var chunkObj)) continue;
            chunkObj.Transform.SetParent(group.Transform, keepWorldPose: true);
            MakeCollidersSolid(chunkObj);
            _chunkVoxelObjects.Remove(chunkObj);
        }
        cutOff.Clear();

        if (VoxelSettings.HitEffectOn)
        {
            rigidbody.AddForce(Vector3.UnitY, ForceMode.Impulse);
            rigidbody.AddTorque(Random.OnUnitSphere * 20000f, ForceMode.Impulse);
        }
        group.Scene?.Destroy(group, _detachedChunkLifetime);
    }

    /// <summary>
    /// Drops the whole remaining body as one rigid body "DetachedBodyPart": every listed chunk object moves into it
    /// with solid boxes and the body forgets its chunks (its voxels and hit points stay as they are). The object is
    /// destroyed <paramref name="lifetime"/> seconds later when that is above 0, else it stays.
    /// </summary>
    public void DetachAsPhysicsObject(float lifetime)
    {
        var part = new SceneObject("DetachedBodyPart");
        part.AddComponent<Rigidbody>();
        foreach (var chunkObj in _chunkVoxelObjects)
        {
            if (!chunkObj.Exists()) continue;
            chunkObj.Transform.SetParent(part.Transform, keepWorldPose: true);
            MakeCollidersSolid(chunkObj);
        }
        _chunkVoxelObjects.Clear();
        _chunkObjects.Clear();
        _surfaces.Clear();
        _body.ForgetChunks();
        if (lifetime > 0f) part.Scene?.Destroy(part, lifetime);
    }

    /// <summary>
    /// Collects, in visiting order (x outermost, z innermost), the voxels a strike at grid point <paramref name="hit"/>
    /// removes: all whose centre is within <paramref name="inner"/> voxels, and beyond that up to
    /// <paramref name="outer"/> a random share whose chance falls linearly from 1 to 0.
    /// </summary>
    internal void CollectDestroyed(Vector3 hit, float inner, float outer, List<VoxelCoord> destroyed)
    {
        if (!(outer >= 0f) && !(inner >= 0f)) return;
        float reach = MathF.Max(inner, outer);
        int voxelCount = _body.VoxelCount;
        if (voxelCount == 0) return;
        // R = ⌈outer⌉ + 1 as the cube to visit; a larger inner radius (no rim) still needs its whole ball.
        double r = Math.Ceiling(reach) + 1.0;
        double span = 2.0 * r + 1.0;
        var centre = new VoxelCoord((int)Math.Clamp(MathF.Floor(hit.X), int.MinValue / 2, int.MaxValue / 2),
            (int)Math.Clamp(MathF.Floor(hit.Y), int.MinValue / 2, int.MaxValue / 2),
            (int)Math.Clamp(MathF.Floor(hit.Z), int.MinValue / 2, int.MaxValue / 2));

        if (span * span * span <= voxelCount * 4.0)
        {
            int radius = (int)r;
            // Rows and columns that lie wholly beyond the reach are skipped before any cell of them is measured;
            // the margin keeps the skip conservative against rounding, and each cell left is decided exactly.
            float limit = reach * reach * 1.0001f + 1e-4f;
            for (int i = -radius; i <= radius; i++)
            {
                float dx = centre.X + i + 0.5f - hit.X;
                float dx2 = dx * dx;
                if (dx2 > limit) continue;
                for (int j = -radius; j <= radius; j++)
                {
                    float dy = centre.Y + j + 0.5f - hit.Y;
                    float dxy2 = dx2 + dy * dy;
                    if (dxy2 > limit) continue;
                    for (int k = -radius; k <= radius; k++)
                    {
                        float dz = centre.Z + k + 0.5f - hit.Z;
                        if (dxy2 + dz * dz > limit) continue;
                        var cell = new VoxelCoord(centre.X + i, centre.Y + j, centre.Z + k);
                        // An empty cell needs no distance: no voxel there could go, and none draws a number.
                        if (!_body.HasVoxel(cell)) continue;
                        float d = Vector3.Distance(cell.Center, hit);
                        if (d <= reach && Removed(d, inner, outer)) destroyed.Add(cell);
                    }
                }
            }
            return;
        }

        // A reach far larger than the body: walking the cube would cost more than the body holds, so take the
        // voxels inside the cube from the body and visit them in the same order, which gives the same draws.
        foreach (var cell in _body.Cells)
        {
            if (Math.Abs((double)cell.X - centre.X) <= r && Math.Abs((double)cell.Y - centre.Y) <= r && Math.Abs((double)cell.Z - centre.Z) <= r)
                destroyed.Add(cell);
        }
        destroyed.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z.CompareTo(b.Z));
        int kept = 0;
        for (int n = 0; n < destroyed.Count; n++)
        {
            if (Removed(Vector3.Distance(destroyed[n].Center, hit), inner, outer)) destroyed[kept++] = destroyed[n];
        }
        destroyed.RemoveRange(kept, destroyed.Count - kept);
    }

    /// <summary>Whether a voxel whose centre lies <paramref name="d"/> voxels from the hit goes (draws a number in the rim).</summary>
    private static bool Removed(float d, float inner, float outer)
    {
        if (d <= inner) return true;
        if (d > outer) return false;
        return Random.Value > (d - inner) / (outer - inner);
    }

    /// <summary>
    /// Launches up to the debris budget of cubes from a shuffled <paramref name="destroyed"/> (so that the cubes
    /// spread over the whole removed region), in the material's colour, sprayed around the hit direction.
    /// </summary>
    internal void LaunchDebris(VoxelDebrisPool pool, List<VoxelCoord> destroyed, Vector3 hitDirection, Transform frame, float scale)
    {
        int budget = VoxelSettings.HitEffectOn ? HitEffectDebrisBudget : _maxDebrisPerHit;
        for (int i = destroyed.Count - 1; i >= 1; i--)
        {
            int j = Random.Range(0, i + 1);
            (destroyed[i], destroyed[j]) = (destroyed[j], destroyed[i]);
        }
        int launches = Math.Min(budget, destroyed.Count);
        var color = _voxelMaterial?.Color ?? Color.White;
        for (int n = 0; n < launches; n++)
        {
            var position = frame.TransformPoint(destroyed[n].Center);
            float speed = Random.Range(_debrisMinSpeed, _debrisMaxSpeed);
            var spray = hitDirection + 0.6f * Random.InsideUnitSphere;
            float length = spray.Length();
            var direction = length > 0.00001f ? spray / length : Vector3.Zero;
            float kick = Random.Range(1f, 3f);
            var velocity = direction * speed + new Vector3(0f, kick, 0f);
            pool.Spawn(position, color, velocity, _debrisLifetime, scale * 0.8f);
        }
    }

    private static bool FirstCell(IReadOnlyDictionary<VoxelCoord, Engine.Voxels.VoxVoxel> voxels, out VoxelCoord first)
    {
        foreach (var cell in voxels.Keys)
        {
            first = cell;
            return true;
        }
        first = default;
        return false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
