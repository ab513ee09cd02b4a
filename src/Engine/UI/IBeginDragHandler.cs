namespace Engine.UI;

/// <summary>
/// Receives the event system's call when a pointer pressed on it moved beyond the drag threshold. Sent to the first object from the hit upwards with an enabled
/// handler of this kind; every such handler on that object is called. Main thread, during the frame's input.
/// </summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
