namespace Engine.UI;

/// <summary>
/// Receives the event system's call when a pointer went down over its object (or a child without a handler of its own). Sent to the first object from the hit upwards with an enabled
/// handler of this kind; every such handler on that object is called. Main thread, during the frame's input.
/// </summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
