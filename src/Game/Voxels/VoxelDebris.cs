using System.Numerics;
using Engine;
using Color = Engine.Color;
using Random = Engine.Random;

/// <summary>
/// One pooled debris cube: flies a hand-computed ballistic path (gravity 9.8 units/s² downward), spins at a
/// constant rate about the world axes, shrinks to nothing over its last 0.2 seconds and then returns to its
/// <see cref="VoxelDebrisPool"/>. It has no collider and no rigid body, so it costs the physics engine nothing.
/// </summary>
/// <remarks>
/// Lifetime: made once by the pool, switched off while pooled, on while in flight. Its colour goes through a
/// property block on its own renderer so that every cube shares the pool's one material. Main thread only.
/// </remarks>
public sealed class VoxelDebris : Behaviour
{
    /// <summary>Seconds before the end of the flight at which the cube starts to shrink.</summary>
    private const float ShrinkTime = 0.2f;

    /// <summary>The colour property of the shared material that each cube overrides.</summary>
    private static readonly string s_baseColorId = Material.BaseColorProperty;

    private MeshRenderer? _renderer;
    private readonly MaterialPropertyBlock _mpb = new();
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _remainingTime;
    private float _baseSize;
    private VoxelDebrisPool? _pool;

    /// <summary>Velocity in world units per second.</summary>
    internal Vector3 Velocity => _velocity;

    /// <summary>Seconds of flight left.</summary>
    internal float RemainingTime => _remainingTime;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    /// <summary>
    /// Starts a flight from <paramref name="worldPos"/> with <paramref name="velocity"/> (units per second), a random
    /// orientation and spin of at most 540 degrees per second, at edge length <paramref name="size"/>, in
    /// <paramref name="color"/>; after <paramref name="lifetime"/> seconds the cube goes back to <paramref name="pool"/>.
    /// </summary>
    public void Launch(Vector3 worldPos, Color color, Vector3 velocity, float lifetime, float size, VoxelDebrisPool pool)
    {
        Transform.Position = worldPos;
        Transform.LocalScale = new Vector3(size);
        Transform.Rotation = Random.RotationUniform;
        _velocity = velocity;
        _angularVelocity = Random.InsideUnitSphere * 540f;
        _remainingTime = lifetime;
        _baseSize = size;
        _pool = pool;
        _mpb.SetColor(s_baseColorId, color);
        _renderer?.SetPropertyBlock(_mpb);
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Gravity first: this frame's step already uses the new velocity.
        _velocity.Y += -9.8f * dt;
        Transform.Position += _velocity * dt;
        Transform.Rotation = MathX.Euler(_angularVelocity * dt) * Transform.Rotation;

        _remainingTime -= dt;
        if (_remainingTime < ShrinkTime)
            Transform.LocalScale = new Vector3(MathF.Max(_remainingTime / ShrinkTime, 0f) * _baseSize);
        if (_remainingTime <= 0f)
        {
            SceneObject.SetActive(false);
            _pool?.Return(this);
        }
    }
}
