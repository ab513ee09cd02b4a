/*
 * Checks how a robot's trigger box pushes other bodies out of itself. Each test builds the nested
 * Scene, with one owner robot, its guard box and four bodies, steps the host and then reads
 * velocities and the pusher's Overlapping set. Gravity is off, so a velocity shows the push and
 * nothing else. The first test covers who is pushed, the second how long a body with several
 * colliders stays listed.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Tests.Robots;

public class AttackBlockerPusherTests
{
    /// <summary>A robot owning a trigger volume with a pusher, and three bodies placed inside it.</summary>
    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            GameLayers.EnsureDefined();
            Host = TestHost.Create();
            Physics.Gravity = Vector3.Zero;
            var owner = new SceneObject("Owner");
            Owner = owner.AddComponent<Robot>();
            var guard = new SceneObject("Guard");
            guard.Transform.SetParent(owner.Transform, false);
            var box = guard.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // The box reaches 1 unit from the origin and the bodies sit 0.5 to 0.6 out with radius
            // 0.2, so each starts wholly inside.
            box.Size = new Vector3(2, 2, 2);
            guard.AddComponent<AttackBlocker>();
            guard.AddComponent<AttackBlockerPusher>();

            // Each body is offset along one axis, so its push shows in a single velocity
            // component. The centres are at least 0.78 apart against a summed radius of 0.4, so no
            // contact between them adds speed.
            OwnBody = Body("Own", owner.Transform, new Vector3(0.5f, 0, 0), trigger: false);
            Stranger = Body("Stranger", null, new Vector3(0, 0, 0.6f), trigger: false);
            Ghost = Body("Ghost", null, new Vector3(-0.5f, 0, 0), trigger: true);
            var other = new SceneObject("OtherRobot");
            other.AddComponent<Robot>();
            Opponent = Body("Opponent", other.Transform, new Vector3(0, 0.6f, 0), trigger: false);
        }

        public EngineHost Host { get; }
        public Robot Owner { get; }
        public Rigidbody OwnBody { get; }
        public Rigidbody Stranger { get; }
        public Rigidbody Ghost { get; }
        public Rigidbody Opponent { get; }

        private static Rigidbody Body(string name, Transform? parent, Vector3 at, bool trigger)
        {
            var o = new SceneObject(name);
            if (parent != null) o.Transform.SetParent(parent, false);
            // Set after parenting and in world space, so the offset means the same with or without
            // a parent.
            o.Transform.Position = at;
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 0.2f;
            c.IsTrigger = trigger;
            return rb;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void OthersAreForcedOutAlongTheSeparationButNeverTheOwnersOrTriggerOnlyBodies()
    {
        using var s = new Scene();
        var log = s.Host.CaptureLog();
        s.Host.StepSeconds(0.2);

        // The stranger sits at +z and the opponent at +y, so outward means a positive component.
        Assert.True(s.Stranger.Velocity.Z > 0.1f, $"stranger {s.Stranger.Velocity}");
        Assert.True(s.Opponent.Velocity.Y > 0.1f, $"opponent {s.Opponent.Velocity}");
        Assert.Equal(Vector3.Zero, s.OwnBody.Velocity);
        Assert.Equal(Vector3.Zero, s.Ghost.Velocity);
        // Once per pushed body (the stranger and the opponent), not once per step of the push.
        Assert.Equal(2, log.Count(m => m.Text == "PushOut"));
        var pusher = s.Owner.GetComponentInChildren<AttackBlockerPusher>()!;
        Assert.DoesNotContain(s.OwnBody, pusher.Overlapping);
    }

    [Fact]
    public void ABodyWithTwoCollidersInsideIsPushedUntilTheLastOfThemHasLeft()
    {
        using var s = new Scene();
        var twin = new SceneObject("Twin");
        twin.Transform.Position = new Vector3(0, -0.6f, 0);
        var body = twin.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // Neither part has a Rigidbody of its own, so both colliders count for the twin's body.
        var parts = new[] { new Vector3(-0.15f, 0, 0), new Vector3(0.15f, 0, 0) }.Select(at =>
        {
            var part = new SceneObject("Part");
            part.Transform.SetParent(twin.Transform, false);
            part.Transform.LocalPosition = at;
            var c = part.AddComponent<SphereCollider>();
            c.Radius = 0.1f;
            return c;
        }).ToArray();
        var pusher = s.Owner.GetComponentInChildren<AttackBlockerPusher>()!;
        s.Host.StepFrames(3);
        Assert.Contains(body, pusher.Overlapping);

        // Disabling a collider stands in for its leaving the box; the other one must keep the body
        // listed.
        parts[0].Enabled = false;
        s.Host.StepFrames(3);
        Assert.Contains(body, pusher.Overlapping);
        float speed = body.Velocity.Y;
        s.Host.StepFrames(3);
        // The twin lies below the centre, so a continuing push makes Y more negative.
        Assert.True(body.Velocity.Y < speed - 0.01f, $"no longer pushed: {speed} then {body.Velocity.Y}");

        parts[1].Enabled = false;
        s.Host.StepFrames(3);
        Assert.DoesNotContain(body, pusher.Overlapping);
    }
}
