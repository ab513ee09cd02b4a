/*
 * Checks that a reticle hides itself on its first frame, then follows its target while shown, and
 * that one without a target only warns.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.AttackParts;

public class ReticleTests
{
    [Fact]
    public void The_reticle_starts_hidden_and_while_shown_floats_upright_along_its_target_forward()
    {
        using var host = TestHost.Create();
        var target = new SceneObject("Fist");
        // The target lies outside the template, so the instantiated reticle has to go on referring
        // to this very object.
        target.Transform.Position = new Vector3(1, 2, 3);
        target.Transform.Rotation = MathX.Euler(0, 90, 0);
        var holder = new SceneObject("Arm");
        // A tilted parent makes the upright check meaningful: the reticle has to cancel this
        // rotation to stand straight in the world.
        holder.Transform.Rotation = MathX.Euler(30, 40, 50);
        var template = SceneObject.CreateDetached("Reticle");
        ArmRig.Set(template.AddComponent<Reticle>(), "_target", target.Transform);
        var reticle = host.Scene.Instantiate(template, holder.Transform);

        host.Step();
        Assert.False(reticle.ActiveSelf);

        reticle.SetActive(true);
        host.Step();

        // Turned 90° about y, the target's forward is +x: three units from (1, 2, 3).
        var p = reticle.Transform.Position;
        Assert.Equal(4f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);
        Assert.Equal(3f, p.Z, 4);
        var q = reticle.Transform.Rotation;
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(Math.Abs(Quaternion.Dot(q, Quaternion.Identity)) > 0.99999f, $"world rotation {q} is not the identity");
    }

    [Fact]
    public void A_reticle_without_a_target_warns_once_and_stays_put()
    {
        using var host = TestHost.Create();
        var log = host.CaptureLog();
        var reticle = new SceneObject("Reticle");
        reticle.AddComponent<Reticle>();
        reticle.Transform.Position = new Vector3(5, 0, 0);

        host.Step();
        reticle.SetActive(true);
        // Several shown frames follow, so a warning repeated per frame would break the Single
        // below.
        host.StepFrames(3);

        Assert.Single(log, m => m.Type == LogType.Warning && m.Text.Contains("_target"));
        Assert.Equal(new Vector3(5, 0, 0), reticle.Transform.Position);
    }
}
