using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A screen-space overlay canvas: the root of a UI drawn over the scene. A root canvas (one with no canvas above
/// it) is laid out over the whole screen each frame: its rect transform spans the screen divided by the scale
/// factor of a <see cref="CanvasScaler"/> on the same object (1 without one) and is scaled back up, so world units
/// below it are screen pixels. Canvases draw in ascending <see cref="SortingOrder"/>, canvases of equal order in the
/// order they were enabled; within a canvas, graphics draw in hierarchy order (depth first, parents before
/// children), so later siblings cover earlier ones.
/// </summary>
/// <remarks>
/// A canvas inside another canvas is laid out as part of its parent; with <see cref="OverrideSorting"/> it draws as a
/// batch of its own at its own sorting order, otherwise inline in its parent's batch. Disabling a canvas hides every
/// graphic below it and stops its raycaster. Main thread only.
/// </remarks>
public sealed class Canvas : Behaviour
{
    [Serialized("sortingOrder")] private int _sortingOrder;
    [Serialized("overrideSorting")] private bool _overrideSorting;

    private CanvasRegistry? _registry;

    /// <summary>Order among drawn batches: higher draws later (on top) and is hit first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>For a nested canvas: draw as a batch of its own at <see cref="SortingOrder"/> instead of inline in the parent's.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest active canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();

    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The root canvas this one belongs to (itself for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas heads a draw batch of its own (a root canvas, or a nested one overriding sorting).</summary>
    public bool IsSortingCanvas => _overrideSorting || IsRootCanvas;

    /// <summary>The canvas heading the batch this canvas's graphics draw in.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.IsSortingCanvas) c = c.ParentCanvas!;
            return c;
        }
    }

    /// <summary>The sorting order in force for this canvas's graphics (its batch's).</summary>
    public int EffectiveSortingOrder => SortingCanvas._sortingOrder;

    /// <summary>Position of this canvas's batch in the frame's draw order (0 drawn first); set by each layout pass.</summary>
    public int RenderOrder => SortingCanvas.BatchIndex;

    internal int BatchIndex { get; set; }

    /// <summary>Screen pixels per canvas unit, from the root canvas's scaler (1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scaler = root.GetComponent<CanvasScaler>();
            if (scaler == null || !scaler.Enabled) return 1f;
            var screen = root.SceneObject.Scene?.Host.Screen;
            return screen == null ? 1f : scaler.ComputeScaleFactor(screen.Width, screen.Height);
        }
    }

    /// <summary>Sprite pixels per canvas unit for native sizes: the root's scaler's value, or 100.</summary>
    public float ReferencePixelsPerUnit
    {
        get
        {
            var scaler = RootCanvas.GetComponent<CanvasScaler>();
            return scaler is { Enabled: true } ? scaler.ReferencePixelsPerUnit : 100f;
        }
    }

    /// <summary>
    /// Appends the graphics of the batch this canvas heads, in draw order (back to front): active and enabled
    /// graphics below it, leaving out disabled canvases and nested canvases that draw as batches of their own.
    /// Nothing for a canvas that draws inline in its parent's batch. Does not allocate once the list has room.
    /// </summary>
    public void CollectBatch(List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!IsSortingCanvas || !IsActiveAndEnabled) return;
        Collect(Transform, results);
    }

    private void Collect(Transform t, List<Graphic> results)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas c && c != this && (c._overrideSorting || !c.IsActiveAndEnabled)) return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) results.Add(g);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], results);
    }

    /// <summary>Lays a root canvas over the screen; nothing for a nested canvas (its parent lays it out).</summary>
    internal void DriveRootRect()
    {
        if (!IsRootCanvas) return;
        var screen = SceneObject.Scene?.Host.Screen;
        if (screen == null) return;
        float scale = ScaleFactor;
        if (!(scale > 0f) || float.IsInfinity(scale)) scale = 1f;
        int w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        RectTransform.SetRootLayout(new Vector2(w / scale, h / scale), new Vector2(w * 0.5f, h * 0.5f), scale);
    }

    internal override void OnAttached()
    {
        if (Transform is not UI.RectTransform) SceneObject.AddComponent<UI.RectTransform>();
    }

    protected internal override void OnEnable()
    {
        _registry = SceneObject.Scene!.Host.GetOrAddSystem<CanvasRegistry>();
        _registry.Add(this);
        if (IsRootCanvas)
        {
            DriveRootRect();
            RectTransform.LayoutHierarchy();
        }
    }

    protected internal override void OnDisable()
    {
        _registry?.Remove(this);
        _registry = null;
    }
}
