using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The trigger shapes one object gives its body (a voxel chunk's boxes), with the box around them in the body's frame.
/// A strike re-places the boxes of a few chunks: only those groups work out their boxes again.
/// </summary>
internal sealed class TriggerGroup(BodyTriggers owner, Transform transform)
{
    private bool _dirty = true;
    private JBoundingBox _localBox;
    private int _worldPass = -1;
    private JBoundingBox _worldBox;

    /// <summary>The object's transform the members' colliders sit on.</summary>
    public Transform Transform { get; } = transform;

    /// <summary>The members, in the order they joined.</summary>
    public List<ColliderShape> Members { get; } = new();

    /// <summary>The trigger pass in which this group was found to meet a shape near its body.</summary>
    public int NearbyPass { get; set; }

    /// <summary>The box around the members' <see cref="ColliderShape.LocalBox"/>es, in the body's frame.</summary>
    public JBoundingBox LocalBox
    {
        get
        {
            if (_dirty)
            {
                _localBox = BodyTriggers.Union(Members);
                _dirty = false;
            }
            return _localBox;
        }
    }

    /// <summary>A member was added, removed or re-placed.</summary>
    public void MarkDirty()
    {
        _dirty = true;
        owner.MarkDirty();
    }

    /// <summary>The world box around the group in trigger pass <paramref name="pass"/>, a little grown (see <see cref="BodyTriggers.Margin"/>).</summary>
    public JBoundingBox WorldBox(int pass)
    {
        if (_worldPass != pass)
        {
            _worldBox = BodyTriggers.Grow(owner.Frame(pass).ToWorld(LocalBox));
            _worldPass = pass;
        }
        return _worldBox;
    }
}
