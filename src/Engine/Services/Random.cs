using System.Numerics;

namespace Engine;

/// <summary>
/// The engine's one shared random generator (of the host running on this thread). Float ranges include both ends,
/// integer ranges exclude the upper one. Seed it with <see cref="InitState"/> for reproducible runs.
/// </summary>
public static class Random
{
    private static RandomSource Source => EngineHost.RequireCurrent().Random;

    public static void InitState(int seed) => Source.SetSeed(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Source.Value;

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => Source.Range(min, max);

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public static int Range(int min, int max) => Source.Range(min, max);

    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere;

    public static Vector3 OnUnitSphere => Source.OnUnitSphere;

    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;

    public static Quaternion RotationUniform => Source.RotationUniform;
}
