using System.Numerics;
using Engine;

namespace Tarvo;

/// <summary>
/// The record <see cref="FullScreenInputHandler"/> keeps for one pointer; readers see it as <see cref="IPointer"/>.
/// Only the handler writes it. Main thread only.
/// </summary>
public sealed class Pointer : IPointer
{
    internal Pointer(int id) => Id = id;

    public int Id { get; }

    public Vector2 ScreenPosition { get; internal set; }

    public Vector2 DownScreenPosition { get; internal set; }

    public bool Down { get; internal set; }

    public DateTime DownTime { get; internal set; }

    /// <summary>Frame count of the latest report of this pointer (a raycast or a press).</summary>
    public int UpdateFrame { get; internal set; }

    public Vector2 NormalizedScreenPosition => Normalize(ScreenPosition);

    public Vector2 DownNormalizedScreenPosition => Normalize(DownScreenPosition);

    public Vector2 DownScreenPositionDelta => ScreenPosition - DownScreenPosition;

    public Vector2 DownNormalizedScreenPositionDelta => NormalizedScreenPosition - DownNormalizedScreenPosition;

    public void ResetDownPointer() => DownScreenPosition = ScreenPosition;

    /// <summary>A pixel position divided by the shorter side of the current screen (zero while the screen has no size).</summary>
    internal static Vector2 Normalize(Vector2 screenPosition)
    {
        int shorter = Math.Min(Screen.Width, Screen.Height);
        return shorter > 0 ? screenPosition / shorter : Vector2.Zero;
    }

    public override string ToString() => $"{Id}: {(Down ? "down" : "up")} {NormalizedScreenPosition}";
}
