using System.Numerics;

namespace Engine.UI;

/// <summary>One corner of a UI mesh: position in the graphic's local units (relative to its pivot), colour, texture coordinate (0–1, v up).</summary>
public readonly record struct UIVertex(Vector3 Position, Color Color, Vector2 Uv);
