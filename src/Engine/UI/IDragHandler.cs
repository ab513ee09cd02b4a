namespace Engine.UI;

/// <summary>
/// Receives the event system's call when a pointer it is dragged by moved (each frame it moves). Sent to the first object from the hit upwards with an enabled
/// handler of this kind; every such handler on that object is called. Main thread, during the frame's input.
/// </summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
