namespace Engine.UI;

/// <summary>
/// Receives the event system's call when the pointer it was dragged by was released. Sent to the first object from the hit upwards with an enabled
/// handler of this kind; every such handler on that object is called. Main thread, during the frame's input.
/// </summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
