namespace Engine.UI;

/// <summary>
/// A module that answers which objects lie under a pointer. The event system asks every live raycaster once per
/// pointer per frame, before it sends that pointer's events. Behaviours that implement it are found by the event
/// system while they are enabled and active; other objects are added with <see cref="EventSystem.AddRaycaster"/>.
/// A raycaster may append nothing (and only watch the pointers). Main thread only.
/// </summary>
public interface IRaycaster
{
    /// <summary>Appends this module's hits for the pointer of <paramref name="eventData"/> to <paramref name="resultAppendList"/>.</summary>
    void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera the hits are seen through, or null for screen-space UI.</summary>
    Camera? EventCamera { get; }

    /// <summary>Sorts this module's hits against other modules' (higher first); screen-space canvases use their sorting order.</summary>
    int SortOrderPriority => int.MinValue;

    /// <summary>Breaks ties of <see cref="SortOrderPriority"/> (higher first); screen-space canvases use their draw position.</summary>
    int RenderOrderPriority => int.MinValue;
}
