using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Engine.Tests.Physics;

namespace Benchmarks.Physics;

/// <summary>
/// One fixed step of two dynamic voxel robots whose trigger boxes interpenetrate, as fighting robots' do when they
/// touch: each robot is a rigid body with a solid foot on the floor and 520 trigger boxes on 20 chunk objects, the
/// two grids overlapping by a third of their width, and both swaying along x so that their boxes keep leaving their
/// broad-phase leaves. <see cref="StepApart"/> is the same pair a few metres apart, for the cost of touching alone.
/// Nothing listens to the voxel boxes' reports there, as in a fight; in <see cref="StepTouchingHeard"/> a behaviour on
/// each robot hears every report of its boxes, so that every pair is found and reported, as where a shield's
/// triggers meet a robot.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TouchingRobotsStepBenchmark
{
    private const int Chunks = 20;
    private const int BoxesPerChunk = 26;
    private const float Cell = 0.05f;

    private Scene _touching = null!;
    private Scene _apart = null!;
    private Scene _heard = null!;

    [GlobalSetup]
    public void Setup()
    {
        _touching = new Scene(0.55f, heard: false);
        _apart = new Scene(4f, heard: false);
        _heard = new Scene(0.55f, heard: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _touching.Dispose();
        _apart.Dispose();
        _heard.Dispose();
    }

    [Benchmark]
    public void StepTouching() => _touching.Step();

    [Benchmark]
    public void StepApart() => _apart.Step();

    [Benchmark]
    public void StepTouchingHeard() => _heard.Step();

    /// <summary>Counts the reports of its object's colliders and of its rigid body's.</summary>
    private sealed class Listener : Behaviour
    {
        public long Reports;

        protected internal override void OnTriggerEnter(Collider other) => Reports++;

        protected internal override void OnTriggerExit(Collider other) => Reports++;
    }

    private sealed class Scene : IDisposable
    {
        private readonly EngineHost _host;
        private readonly Rigidbody[] _robots = new Rigidbody[2];
        private int _step;

        /// <param name="gap">Distance between the two robots' origins along x; a grid is 0.8 wide.</param>
        /// <param name="heard">Whether a behaviour on each robot hears its boxes' reports.</param>
        public Scene(float gap, bool heard)
        {
            _host = PhysicsArena.CreateHost();
            PhysicsScenes.Floor();
            for (int r = 0; r < 2; r++)
            {
                _robots[r] = Robot(new Vector3(r * gap - gap / 2f, 0f, 0f), $"Robot{r}");
                if (heard) _robots[r].SceneObject.AddComponent<Listener>();
            }
            _host.StepPhysics(10);
        }

        /// <summary>A dynamic body on a solid foot, with a voxel grid of trigger boxes above it (16 × 15 × 2 cells of boxes, 0.8 × 0.75 × 0.5 m).</summary>
        private static Rigidbody Robot(Vector3 at, string name)
        {
            var robot = new SceneObject(name);
            robot.Transform.Position = at;
            var foot = new SceneObject("Foot");
            foot.Transform.SetParent(robot.Transform, false);
            foot.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            foot.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, 0.3f);
            var frame = new SceneObject("Frame");
            frame.Transform.SetParent(robot.Transform, false);
            frame.Transform.LocalPosition = new Vector3(-0.4f, 0.2f, -0.25f);
            frame.Transform.LocalScale = new Vector3(Cell);
            for (int c = 0; c < Chunks; c++)
            {
                var chunk = new SceneObject($"Chunk{c}");
                chunk.Transform.SetParent(frame.Transform, false);
                for (int b = 0; b < BoxesPerChunk; b++)
                {
                    var box = chunk.AddComponent<BoxCollider>();
                    box.IsTrigger = true;
                    int x = c % 4 * 4 + b % 4, y = c / 4 * 3 + b / 4 % 3, z = b / 12 * 5;
                    box.Center = new Vector3(x + 0.5f, y + 0.5f, z + 2.5f);
                    box.Size = new Vector3(1f, 1f, 5f);
                }
            }
            var rb = robot.AddComponent<Rigidbody>();
            rb.Mass = 80f;
            rb.MaxAngularVelocity = 0.01f;
            return rb;
        }

        /// <summary>The robots sway towards and away from each other, 0.3 m/s, turning every half second.</summary>
        public void Step()
        {
            _host.MakeCurrent();
            float v = _step++ / 25 % 2 == 0 ? 0.3f : -0.3f;
            _robots[0].Velocity = new Vector3(v, 0, 0);
            _robots[1].Velocity = new Vector3(-v, 0, 0);
            _host.Step(PhysicsScenes.StepSeconds);
        }

        public void Dispose() => _host.Dispose();
    }
}
