using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What the event system knows about one pointer (a finger, or the mouse as pointer 0) during its press: kept from
/// the press until the release, and handed to every raycaster and handler. Positions are screen pixels with the
/// origin at the bottom left. Main thread only; valid during the call it is passed to (the object is reused).
/// </summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>The backend's pointer id (0 for the mouse).</summary>
    public int PointerId { get; }

    /// <summary>Current position, pixels.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Where the press began, pixels.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the previous frame, pixels (zero in the frame of the press).</summary>
    public Vector2 Delta { get; set; }

    /// <summary>True from the press until the pointer is released or dragged away from what it pressed: a release now would click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>True once a drag has begun (the pointer moved beyond the drag threshold from the press).</summary>
    public bool Dragging { get; set; }

    /// <summary>Whether a drag waits for the threshold; false starts it on the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The topmost hit this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The topmost hit when the press began.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object that took the press (its down handler, else its click handler), or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when the press began, whether or not it handles anything.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object receiving the drag, or null.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>Unscaled time of the last press, seconds.</summary>
    public float ClickTime { get; set; }

    /// <summary>Whether the pointer moved this frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    internal int LastSeenFrame { get; set; }

    public override string ToString() => $"pointer {PointerId} at {Position} (press {PressPosition}, delta {Delta}, click {EligibleForClick}, drag {Dragging})";
}
