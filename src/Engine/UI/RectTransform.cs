using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent rectangle by anchors, a pivot, an
/// anchored position and a size delta. Under a screen-space canvas, world units are screen pixels (origin bottom
/// left), so <see cref="GetWorldCorners(Span{Vector3})"/> gives screen pixels directly.
/// </summary>
/// <remarks>
/// <para>The anchored layout is the truth for local x and y; local z, rotation and scale are the plain transform's.
/// Layout is applied when a layout property is set, by the canvas layout pass at the start of input and before
/// drawing each frame, and before corners or screen points are mapped. Writing <see cref="Transform.LocalPosition"/>
/// or <see cref="Transform.Position"/> (tweens, <see cref="Transform.SetParent"/> keeping the world pose) moves the
/// anchored position to match; a re-parent that keeps the local pose keeps the anchored position instead.</para>
/// <para>A rect created in no scene (by the document loader or the template cloner) has not been laid out yet: its
/// stored anchored position wins over the copied local position until the first layout.</para>
/// <para>Sizes are in the parent's units: the size of the rect is the parent's size times
/// (<see cref="AnchorMax"/> − <see cref="AnchorMin"/>) plus <see cref="SizeDelta"/>. A rect whose parent is not a rect
/// transform measures against an empty parent rectangle at its parent's origin. Main thread only.</para>
/// </remarks>
public sealed class RectTransform : Transform
{
    [Serialized("anchorMin")] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized("anchorMax")] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized("pivot")] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized("anchoredPosition")] private Vector2 _anchoredPosition;
    [Serialized("sizeDelta")] private Vector2 _sizeDelta = new(100f, 100f);

    private bool _laidOut;
    private bool _applying;
    private Vector2 _appliedLocal;

    /// <summary>Normalised corner of the parent rectangle the lower-left anchor sits at ((0, 0) bottom left, (1, 1) top right).</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { _anchorMin = value; LayoutHierarchy(); }
    }

    /// <summary>Normalised corner of the parent rectangle the upper-right anchor sits at.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { _anchorMax = value; LayoutHierarchy(); }
    }

    /// <summary>Normalised point of this rectangle that the local position places and rotation and scale turn about.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { _pivot = value; LayoutHierarchy(); }
    }

    /// <summary>Offset of the pivot from the anchor reference point, in parent units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { _anchoredPosition = value; ApplyLayout(); }
    }

    /// <summary>The size beyond the anchors' span, in parent units (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { _sizeDelta = value; LayoutHierarchy(); }
    }

    /// <summary>The parent as a rect transform, or null when the parent is a plain transform or there is none.</summary>
    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>This rectangle in its own local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// The four corners in world space (screen pixels under a screen-space canvas): bottom left, top left, top right,
    /// bottom right. Layout above this rect is brought up to date first.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException($"GetWorldCorners needs room for 4 corners, got {corners.Length}.", nameof(corners));
        EnsureLayout();
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>Array form of <see cref="GetWorldCorners(Span{Vector3})"/>; the array needs at least four elements.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        GetWorldCorners(corners.AsSpan());
    }

    /// <summary>
    /// Maps a screen point (pixels, bottom-left origin) onto this rectangle's plane and returns it in local units
    /// (relative to the pivot). False when the rectangle is edge-on to the screen, so no point of it lies under the
    /// screen point.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        EnsureLayout();
        var m = LocalToWorldMatrix;
        var origin = m.Translation;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        // The screen looks along +z; intersect that ray through the screen point with the rectangle's plane.
        float denominator = normal.Z;
        if (MathF.Abs(denominator) < 1e-6f * MathF.Max(1f, normal.Length()))
        {
            localPoint = default;
            return false;
        }
        var start = new Vector3(screenPoint.X, screenPoint.Y, 0f);
        float t = Vector3.Dot(origin - start, normal) / denominator;
        var local = InverseTransformPoint(start + new Vector3(0f, 0f, t));
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether a screen point lies on this rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>Applies the anchored layout of every rect above this one and of this one, so its pose reads current.</summary>
    public void EnsureLayout()
    {
        if (ParentRect is { } parent) parent.EnsureLayout();
        else SceneObject.GetComponent<Canvas>()?.DriveRootRect();
        ApplyLayout();
    }

    /// <summary>The point of the parent rectangle the anchored position is measured from, in parent local units.</summary>
    internal Vector2 AnchorReference
    {
        get
        {
            if (ParentRect is not { } parent) return Vector2.Zero;
            var pr = parent.Rect;
            var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            return pr.Min + pr.Size * anchor;
        }
    }

    /// <summary>Lays out this rect and every rect below it (through plain transforms too).</summary>
    internal void LayoutHierarchy()
    {
        ApplyLayout();
        LayoutChildren(this);
    }

    private static void LayoutChildren(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rt) rt.LayoutHierarchy();
            else LayoutChildren(children[i]);
        }
    }

    /// <summary>Places the local x and y from the anchored layout; touches the pose only when it moves.</summary>
    internal void ApplyLayout()
    {
        var target = AnchorReference + _anchoredPosition;
        _laidOut = true;
        _appliedLocal = target;
        var lp = LocalPosition;
        if (lp.X == target.X && lp.Y == target.Y) return;
        _applying = true;
        try
        {
            LocalPosition = new Vector3(target.X, target.Y, lp.Z);
        }
        finally
        {
            _applying = false;
        }
    }

    /// <summary>Sets the layout of a screen-space root canvas without going through the per-property layout.</summary>
    internal void SetRootLayout(Vector2 size, Vector2 center, float scale)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        var s = new Vector3(scale, scale, scale);
        if (Parent == null)
        {
            _anchoredPosition = center;
            if (LocalScale != s) LocalScale = s;
            if (LocalRotation != Quaternion.Identity) LocalRotation = Quaternion.Identity;
            ApplyLayout();
            return;
        }
        // Under a plain transform: place the world pose, and let the anchored position follow.
        var world = new Vector3(center.X, center.Y, 0f);
        if (Rotation != Quaternion.Identity) Rotation = Quaternion.Identity;
        var parentScale = Parent.LossyScale;
        var local = new Vector3(Div(scale, parentScale.X), Div(scale, parentScale.Y), Div(scale, parentScale.Z));
        if (LocalScale != local) LocalScale = local;
        if (!_laidOut) ApplyLayout();
        if (Position != world) Position = world;
    }

    internal override void OnAttached()
    {
        // Keep the place a plain transform had: take it as the anchored position.
        var lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference;
        if (SceneObject.Scene != null) ApplyLayout();
    }

    protected override void OnLocalPoseChanged()
    {
        if (_applying || !_laidOut) return;
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (xy == _appliedLocal)
        {
            // Rotation, scale or a re-parent that kept the local pose: the anchored position stays, the pose follows.
            ApplyLayout();
            return;
        }
        _anchoredPosition = xy - AnchorReference;
        _appliedLocal = xy;
    }

    private Vector2 ComputeSize()
    {
        var parentSize = ParentRect is { } parent ? parent.Rect.Size : Vector2.Zero;
        return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
