using System.Numerics;
using Engine;

/// <summary>
/// The camera rig's rest pose for one kind of stage and how far it follows the player's drag offset. Authored inside a
/// <see cref="GameSettings"/> asset (one for near, one for far stages); read-only at run time.
/// </summary>
public sealed class CameraSettings
{
    [Serialized] private Vector3 basePosition = new(0f, 7.3f, -5.35f);
    [Serialized] private Vector3 baseRotation = new(45f, 0f, 0f);
    [Serialized] private float followX = 2.34f;
    [Serialized] private float lookX = 2.07f;
    [Serialized] private float followY = 0f;
    [Serialized] private float lookY = 0f;

    /// <summary>Rig position in world metres for a zero drag offset.</summary>
    public Vector3 BasePosition => basePosition;

    /// <summary>Rig orientation as Euler angles in degrees; the look target lies one metre along its forward axis.</summary>
    public Vector3 BaseRotation => baseRotation;

    /// <summary>Rig position moves by this times the drag offset's x.</summary>
    public float FollowX => followX;

    /// <summary>Look target moves by this times the drag offset's x.</summary>
    public float LookX => lookX;

    /// <summary>Rig position moves by this times the drag offset's y.</summary>
    public float FollowY => followY;

    /// <summary>Look target moves by this times the drag offset's y.</summary>
    public float LookY => lookY;
}
