using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One object under a pointer, as a raycaster reports it. Hits are ordered by the event system: by raycaster (event
/// camera depth, then <see cref="IRaycaster.SortOrderPriority"/>, then <see cref="IRaycaster.RenderOrderPriority"/>,
/// higher first), then <see cref="SortingLayer"/> and <see cref="SortingOrder"/> (higher first), then
/// <see cref="Depth"/> within one draw batch (higher, drawn later, first), then <see cref="Distance"/> (nearer
/// first), then <see cref="Index"/>.
/// </summary>
public readonly record struct RaycastResult
{
    /// <summary>The object hit.</summary>
    public SceneObject? SceneObject { get; init; }

    /// <summary>The raycaster that reported the hit.</summary>
    public IRaycaster? Module { get; init; }

    /// <summary>Distance from the event camera in world units (0 for screen-space UI).</summary>
    public float Distance { get; init; }

    /// <summary>Order in which the raycaster produced the hit: the number of hits already in the list.</summary>
    public int Index { get; init; }

    /// <summary>Draw position within the hit's batch (later drawn = higher).</summary>
    public int Depth { get; init; }

    public int SortingLayer { get; init; }

    public int SortingOrder { get; init; }

    public Vector3 WorldPosition { get; init; }

    public Vector3 WorldNormal { get; init; }

    /// <summary>The pointer's screen position in pixels (bottom-left origin).</summary>
    public Vector2 ScreenPosition { get; init; }

    public bool IsValid => Module != null && SceneObject != null;
}
