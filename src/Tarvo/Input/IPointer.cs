using System.Numerics;

namespace Tarvo;

/// <summary>
/// One pointer (finger or mouse) on the full-screen input surface, read-only except for
/// <see cref="ResetDownPointer"/>. Positions are screen pixels with the origin at the bottom left; normalised
/// positions are divided by the shorter screen side (read when asked), so that side runs from 0 to 1.
/// Main thread only.
/// </summary>
public interface IPointer
{
    /// <summary>The event system's pointer id; <see cref="FullScreenInputHandler.MainPointerId"/> for the main pointer.</summary>
    int Id { get; }

    /// <summary>Latest position, pixels.</summary>
    Vector2 ScreenPosition { get; }

    /// <summary>Position when it last went down (or was reset), pixels.</summary>
    Vector2 DownScreenPosition { get; }

    /// <summary>Pressed now.</summary>
    bool Down { get; }

    /// <summary>Local date and time when it last went down.</summary>
    DateTime DownTime { get; }

    Vector2 NormalizedScreenPosition { get; }

    Vector2 DownNormalizedScreenPosition { get; }

    /// <summary><see cref="ScreenPosition"/> − <see cref="DownScreenPosition"/>, pixels.</summary>
    Vector2 DownScreenPositionDelta { get; }

    /// <summary><see cref="NormalizedScreenPosition"/> − <see cref="DownNormalizedScreenPosition"/>.</summary>
    Vector2 DownNormalizedScreenPositionDelta { get; }

    /// <summary>Takes the current position as the down position, so a drag is measured from here on.</summary>
    void ResetDownPointer();
}
