namespace Engine.UI;

/// <summary>
/// The live canvases of a host. Lays out every root canvas over the screen at the start of the frame's input (before
/// UI events) and again before drawing, and gives the renderer the frame's draw order. One per host, created with
/// it. Main thread only.
/// </summary>
public sealed class CanvasRegistry : EngineSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _batches = new();

    /// <summary>Runs ahead of the event system so hit tests see this frame's layout.</summary>
    public override int Order => -1000;

    /// <summary>Enabled canvases in the order they were enabled. Valid until one is enabled or disabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// Appends every graphic to draw this frame, back to front: batches in ascending sorting order (ties in the order
    /// their canvases were enabled), each batch in hierarchy order. Does not allocate once the list has room.
    /// </summary>
    public void CollectDrawOrder(List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        SortBatches();
        foreach (var c in _batches) c.CollectBatch(results);
    }

    /// <summary>Lays out every root canvas and the rects below it now, from the current screen size.</summary>
    public void LayoutAll()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsRootCanvas) continue;
            c.DriveRootRect();
            c.RectTransform.LayoutHierarchy();
        }
        SortBatches();
    }

    internal void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    protected internal override void OnInput() => LayoutAll();

    protected internal override void OnBeforeRender() => LayoutAll();

    private void SortBatches()
    {
        _batches.Clear();
        foreach (var c in _canvases)
        {
            if (c.IsActiveAndEnabled && c.IsSortingCanvas) _batches.Add(c);
        }
        // Insertion sort: stable, so equal orders keep the enabling order, and no allocation.
        for (int i = 1; i < _batches.Count; i++)
        {
            var item = _batches[i];
            int j = i - 1;
            while (j >= 0 && _batches[j].SortingOrder > item.SortingOrder)
            {
                _batches[j + 1] = _batches[j];
                j--;
            }
            _batches[j + 1] = item;
        }
        for (int i = 0; i < _batches.Count; i++) _batches[i].BatchIndex = i;
    }
}
