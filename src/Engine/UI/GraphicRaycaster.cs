using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The raycaster of a screen-space canvas, on the canvas's object: reports every graphic of that canvas (not of
/// canvases nested in it, which need raycasters of their own) that is active, enabled, a raycast target and under
/// the pointer, topmost (latest drawn) first. Hits sort against other modules by the canvas's sorting order, then
/// its draw position. Main thread only; allocation-free once warmed up.
/// </summary>
public sealed class GraphicRaycaster : Behaviour, IRaycaster
{
    private readonly List<Graphic> _batch = new();

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    /// <summary>Screen-space canvases have no event camera.</summary>
    public Camera? EventCamera => null;

    public int SortOrderPriority => Canvas is { } c ? c.EffectiveSortingOrder : int.MinValue;

    public int RenderOrderPriority => Canvas is { } c ? c.RenderOrder : int.MinValue;

    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var sorting = canvas.SortingCanvas;
        _batch.Clear();
        sorting.CollectBatch(_batch);
        var position = eventData.Position;
        int sortingOrder = sorting.SortingOrder;
        for (int depth = _batch.Count - 1; depth >= 0; depth--)
        {
            var g = _batch[depth];
            if (!g.RaycastTarget || g.Canvas != canvas) continue;
            if (!g.RectTransform.ContainsScreenPoint(position) || !g.Raycast(position)) continue;
            resultAppendList.Add(new RaycastResult
            {
                SceneObject = g.SceneObject,
                Module = this,
                Distance = 0f,
                Index = resultAppendList.Count,
                Depth = depth,
                SortingOrder = sortingOrder,
                WorldPosition = new Vector3(position.X, position.Y, g.Transform.Position.Z),
                WorldNormal = -g.Transform.Forward,
                ScreenPosition = position,
            });
        }
        _batch.Clear();
    }

    /// <summary>Whether two modules' depths count in the same draw batch.</summary>
    internal bool SharesBatchWith(GraphicRaycaster other) =>
        Canvas is { } a && other.Canvas is { } b && a.SortingCanvas == b.SortingCanvas;
}
