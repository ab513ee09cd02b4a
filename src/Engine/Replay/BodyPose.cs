using System.Numerics;

namespace Engine.Replay;

/// <summary>Where one rigid body was at a checkpoint: its scene path, world position and world rotation.</summary>
public readonly record struct BodyPose(string Path, Vector3 Position, Quaternion Rotation);
