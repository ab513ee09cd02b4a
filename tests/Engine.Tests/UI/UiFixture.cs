using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds canvases and elements on a headless host, and records the UI events they receive.</summary>
internal static class UiFixture
{
    public static Canvas AddCanvas(string name, int sortingOrder = 0, Transform? parent = null, bool raycaster = true, bool overrideSorting = false)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, false);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.OverrideSorting = overrideSorting;
        if (raycaster) o.AddComponent<GraphicRaycaster>();
        if (parent != null)
        {
            // A nested canvas covers its parent.
            canvas.RectTransform.AnchorMin = Vector2.Zero;
            canvas.RectTransform.AnchorMax = Vector2.One;
            canvas.RectTransform.SizeDelta = Vector2.Zero;
        }
        return canvas;
    }

    /// <summary>An element with a point anchor at the parent's bottom left: its rectangle is (x, y, w, h) in parent units.</summary>
    public static RectTransform AddRect(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static T AddGraphic<T>(string name, Transform parent, float x, float y, float w, float h) where T : Graphic, new() =>
        AddRect(name, parent, x, y, w, h).SceneObject.AddComponent<T>();
}

/// <summary>Writes every pointer event it receives as "name:kind" into a shared log.</summary>
internal sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Log = new();

    public void OnPointerDown(PointerEventData eventData) => Log.Add($"{Name}:down");
    public void OnPointerUp(PointerEventData eventData) => Log.Add($"{Name}:up");
    public void OnPointerClick(PointerEventData eventData) => Log.Add($"{Name}:click");
}

/// <summary>Records drags: a scroll view, or the surface of a game.</summary>
internal sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Log = new();
    public List<Vector2> DragPositions = new();

    public void OnBeginDrag(PointerEventData eventData) => Log.Add($"{Name}:begin");

    public void OnDrag(PointerEventData eventData)
    {
        Log.Add($"{Name}:drag");
        DragPositions.Add(eventData.Position);
    }

    public void OnEndDrag(PointerEventData eventData) => Log.Add($"{Name}:end");
}
