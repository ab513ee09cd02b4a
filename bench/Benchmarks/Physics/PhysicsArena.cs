using Engine;
using Engine.Physics;
using Engine.Tests.Physics;

namespace Benchmarks.Physics;

/// <summary>A headless host with the test arena (a floor and four 150-box robots) settled on it.</summary>
internal sealed class PhysicsArena : IDisposable
{
    public PhysicsArena()
    {
        Host = PhysicsArena.CreateHost();
        Robots = PhysicsScenes.Arena();
        World = Host.GetOrAddSystem<PhysicsWorld>();
        Host.StepPhysics(20);
    }

    /// <summary>A headless host for the physics benchmarks: seeded, quiet, with no assets and no data folder.</summary>
    public static EngineHost CreateHost() => new(new HeadlessBackend(64, 64), new EngineHostOptions
    {
        Seed = 1,
        LogConsole = null,
        AssetsRoot = Path.Combine(Path.GetTempPath(), "moltgrip-bench-no-assets"),
        DataDirectory = null,
    });

    public EngineHost Host { get; }

    public PhysicsWorld World { get; }

    public Rigidbody[] Robots { get; }

    public void Dispose() => Host.Dispose();
}
