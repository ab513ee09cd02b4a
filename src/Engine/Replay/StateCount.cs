namespace Engine.Replay;

/// <summary>A whole-number quantity of the game at a checkpoint: what it belongs to, what it counts, and its value ("Level/Enemy/Body/Head", "voxels", 412).</summary>
public readonly record struct StateCount(string Subject, string Quantity, long Value);
