namespace Engine.UI;

/// <summary>
/// Receives the event system's call when the pointer that went down on it was released, wherever it is now, or left it for a drag. Sent to the first object from the hit upwards with an enabled
/// handler of this kind; every such handler on that object is called. Main thread, during the frame's input.
/// </summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
