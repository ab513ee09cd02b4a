using System.Numerics;
using Engine;
using NewGame;

namespace Game.Tests.Robots;

public class CasterWheelTests
{
    private static (EngineHost Host, CasterWheel Wheel, Transform Pivot, Transform Rim) Castor(float heading)
    {
        var host = TestHost.Create();
        var obj = new SceneObject("Castor");
        var pivot = new SceneObject("Pivot");
        pivot.Transform.SetParent(obj.Transform, false);
        var rim = new SceneObject("Wheel");
        rim.Transform.SetParent(pivot.Transform, false);
        var wheel = obj.AddComponent<CasterWheel>();
        RobotArena.Set(wheel, "_pivot", pivot.Transform);
        RobotArena.Set(wheel, "_wheel", rim.Transform);
        RobotArena.Set(wheel, "_currentSwivelAngle", heading);
        host.Step(1.0 / 60.0); // the frame time the castor reads is this step's
        return (host, wheel, pivot.Transform, rim.Transform);
    }

    [Theory]
    [InlineData(0f, -1f, 0f, -18f)]     // along −x at speed 1: at most 360 × 3 / 60 = 18° a frame
    [InlineData(170f, -0.17365f, -0.98481f, 188f)] // target −170 from 170: +18 of the +20 through 180, not towards −340
    [InlineData(175f, -0.08716f, -0.99619f, -175f)] // within one frame's turn: lands on the target heading itself
    [InlineData(90f, 1f, 0.0001f, 90f)] // already heading that way
    public void TheForkTurnsTheShortWayAtALimitedRate(float heading, float vx, float vz, float expected)
    {
        var (host, wheel, pivot, _) = Castor(heading);
        using var _ = host;
        wheel.UpdateMovement(new Vector3(vx, 0, vz));
        Assert.Equal(expected, wheel.CurrentSwivelAngle, 1);
        var forward = Vector3.Transform(Vector3.UnitZ, pivot.LocalRotation);
        float rad = expected * MathF.PI / 180f;
        Assert.Equal(MathF.Sin(rad), forward.X, 3);
        Assert.Equal(MathF.Cos(rad), forward.Z, 3);
    }

    [Fact]
    public void TheWheelRollsByTheDistanceAndStandstillLeavesEverything()
    {
        var (host, wheel, pivot, rim) = Castor(0f);
        using var _ = host;
        wheel.UpdateMovement(new Vector3(0, 0, 0.005f)); // below the stop threshold
        Assert.Equal(0f, wheel.SpinAngle);
        Assert.Equal(Quaternion.Identity, pivot.LocalRotation);
        Assert.Equal(Quaternion.Identity, rim.LocalRotation);

        wheel.UpdateMovement(new Vector3(0, 0, 6f)); // 0.1 units in 1/60 s on a 0.1 radius: one radian
        Assert.Equal(57.29578f, wheel.SpinAngle, 2);
        for (int i = 0; i < 10; i++) wheel.UpdateMovement(new Vector3(0, 0, 6f));
        Assert.InRange(wheel.SpinAngle, 0f, 360f);
        Assert.Equal(11 * 57.29578f % 360f, wheel.SpinAngle, 1);
    }
}
