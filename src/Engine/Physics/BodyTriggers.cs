using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The trigger shapes of one body, kept here rather than in Jitter2: a trigger carries no mass and makes no contacts,
/// and as a Jitter2 shape each of a robot's hundreds of voxel boxes was re-bounded at every move and re-inserted into
/// the broad-phase tree (against its neighbours) at every strike. A trigger does not move relative to its body, so
/// its box is kept in the body's frame; moving the body costs nothing per trigger, and the world boxes the trigger
/// pass and the queries need are derived from the body's pose. The shapes are grouped by the object they sit on (a
/// voxel chunk), each group with the box around it, so a query or a pass looks only into the groups it reaches.
/// </summary>
/// <remarks>Main thread only, like the world.</remarks>
internal sealed class BodyTriggers(PhysicsBody body)
{
    /// <summary>
    /// World units by which the boxes around groups and bodies are grown: they only cull, and a box turned into another
    /// frame must not lose, by rounding, a shape that exactly touches it.
    /// </summary>
    public const float Margin = 1e-4f;

    private readonly List<TriggerGroup> _groups = new();
    private readonly Dictionary<Transform, TriggerGroup> _byTransform = new();
    private bool _dirty = true;
    private JBoundingBox _localBounds;
    private int _framePass = -1;
    private BodyFrame _frame;
    private JBoundingBox _worldBounds;

    /// <summary>Number of trigger shapes.</summary>
    public int Count { get; private set; }

    /// <summary>The groups, in the order their objects' first triggers joined.</summary>
    public List<TriggerGroup> Groups => _groups;

    public void Add(ColliderShape shape)
    {
        var transform = shape.Collider.Transform;
        if (!_byTransform.TryGetValue(transform, out var group))
        {
            group = new TriggerGroup(this, transform);
            _byTransform.Add(transform, group);
            _groups.Add(group);
        }
        group.Members.Add(shape);
        shape.Group = group;
        group.MarkDirty();
        Count++;
    }

    public void Remove(ColliderShape shape)
    {
        var group = shape.Group;
        if (group == null || !group.Members.Remove(shape)) return;
        shape.Group = null;
        Count--;
        group.MarkDirty();
        if (group.Members.Count > 0) return;
        _byTransform.Remove(group.Transform);
        _groups.Remove(group);
    }

    public void Clear()
    {
        foreach (var group in _groups)
        {
            foreach (var shape in group.Members) shape.Group = null;
        }
        _groups.Clear();
        _byTransform.Clear();
        Count = 0;
        _dirty = true;
    }

    /// <summary>A group's box changed.</summary>
    public void MarkDirty() => _dirty = true;

    /// <summary>The box around all the triggers, in the body's frame.</summary>
    public JBoundingBox LocalBounds
    {
        get
        {
            if (_dirty)
            {
                var bounds = Empty;
                foreach (var group in _groups) bounds = Merge(bounds, group.LocalBox);
                _localBounds = bounds;
                _dirty = false;
            }
            return _localBounds;
        }
    }

    /// <summary>The body's pose in trigger pass <paramref name="pass"/> (bodies do not move during one).</summary>
    public ref readonly BodyFrame Frame(int pass)
    {
        if (_framePass != pass)
        {
            _frame = new BodyFrame(body.Jitter);
            _worldBounds = Grow(_frame.ToWorld(LocalBounds));
            _framePass = pass;
        }
        return ref _frame;
    }

    /// <summary>The world box around all the triggers in trigger pass <paramref name="pass"/>, a little grown.</summary>
    public JBoundingBox WorldBounds(int pass)
    {
        Frame(pass);
        return _worldBounds;
    }

    /// <summary>The box around the shapes' <see cref="ColliderShape.LocalBox"/>es.</summary>
    public static JBoundingBox Union(List<ColliderShape> shapes)
    {
        var bounds = Empty;
        foreach (var shape in shapes) bounds = Merge(bounds, shape.LocalBox);
        return bounds;
    }

    /// <summary>The box around nothing: merging any box into it gives that box.</summary>
    private static JBoundingBox Empty => new(new JVector(float.MaxValue), new JVector(float.MinValue));

    private static JBoundingBox Merge(in JBoundingBox a, in JBoundingBox b) => new(JVector.Min(a.Min, b.Min), JVector.Max(a.Max, b.Max));

    public static JBoundingBox Grow(in JBoundingBox box) =>
        new(box.Min - new JVector(Margin), box.Max + new JVector(Margin));

    public static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
}
