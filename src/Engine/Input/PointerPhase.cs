namespace Engine;

/// <summary>Where a pointer (finger or mouse button) is in its press this frame.</summary>
public enum PointerPhase
{
    /// <summary>Pressed this frame.</summary>
    Began,
    /// <summary>Held and moved since the last frame.</summary>
    Moved,
    /// <summary>Held without moving.</summary>
    Stationary,
    /// <summary>Released this frame; the pointer is gone next frame.</summary>
    Ended,
    /// <summary>Lost by the platform (focus loss); treat as released.</summary>
    Canceled,
}
