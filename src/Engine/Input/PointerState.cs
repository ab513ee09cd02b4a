using System.Numerics;

namespace Engine;

/// <summary>One pointer as seen this frame: screen position in pixels (origin bottom left), movement since last frame, phase.</summary>
public readonly record struct PointerState(int Id, Vector2 Position, Vector2 Delta, PointerPhase Phase);
