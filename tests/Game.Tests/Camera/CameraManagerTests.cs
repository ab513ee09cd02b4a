/*
 * Exercises CameraManager inside a running GameWorld: its resting pose and tracking offset, hit
 * stops, focus zoom, shake, and the reset when a level starts. Each test starts its own world and
 * advances it by frames or seconds before looking at the rig. A hit stop lowers Time.TimeScale, so
 * the durations in these tests count real time and must hold while the game is slowed.
 */
using System.Numerics;
using Engine;
using NewGame;

namespace Game.Tests.Camera;

public sealed class CameraManagerTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WithoutADragTheRigSitsAtTheBasePoseAndFollowsTheOffsetWithItsFactors()
    {
        using var world = new GameWorld().Start();
        var rig = world.Manager.CameraManager!;
        var settings = world.Manager.Settings!.CameraSettings;
        world.Step(30);
        Near(settings.BasePosition, rig.Transform.Position);
        Near(Vector3.Transform(Vector3.UnitZ, MathX.Euler(45, 0, 0)), rig.Transform.Forward);

        rig.SetTrackingOffset(new Vector2(1, 1));
        world.StepSeconds(5);
        // An offset of (1, 1) is expected to shift the rig by 2.34 along X, with nothing from the
        // second component. The wider tolerance allows for a following motion that is still
        // settling after five seconds.
        Near(settings.BasePosition + new Vector3(2.34f, 0, 0), rig.Transform.Position, 1e-2f);
    }

    [Fact]
    public void TheFarStageUsesTheFarCameraSettings()
    {
        using var world = new GameWorld();
        world.WriteSettings("""{ "type": "GameSettings", "farCameraSettings": { "basePosition": [0, 12, -9] } }""");
        // The flag is spliced in behind the player entry of the level text, and both documents are
        // written before Start. If that entry's wording changes, Replace returns the text
        // unchanged and the level is no longer a far stage.
        world.Write("Levels/A.json", GameWorld.OneEnemyLevel.Replace("\"_player\": \"@Player#Robot\"", "\"_player\": \"@Player#Robot\", \"isFarStage\": true")).Start();
        Near(new Vector3(0, 12, -9), world.Manager.CameraManager!.Transform.Position);
    }

    /// <summary>
    /// In the first row the second stop ends last, at 0.1 + 1.2 = 1.3 s. In the second row it would
    /// end at 0.4 s, so the first stop's 1.2 s stands.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.2f, 1.3f)]
    [InlineData(1.2f, 0.3f, 1.2f)]
    public void OverlappingHitStopsEndAtTheLatestEndAndRunEveryActionOnceInOrder(float first, float second, float expectedEnd)
    {
        using var world = new GameWorld().Start();
        var rig = world.Manager.CameraManager!;
        var ran = new List<string>();
        float start = Time.RealtimeSinceStartup;

        rig.HitStop(first, () => ran.Add("first"));
        world.StepSeconds(0.1);
        rig.HitStop(second, () => ran.Add("second"));
        Assert.Equal(CameraManager.HitStopTimeScale, Time.TimeScale);

        // This stops 0.05 s short of the expected end, as 0.1 s has already passed; the shorter
        // stop's action must still be waiting. The next 0.1 s crosses the end.
        world.StepSeconds(expectedEnd - 0.1 - 0.05);
        Assert.True(rig.IsHitStopRunning);
        Assert.Empty(ran);
        Assert.Equal(start + expectedEnd, rig.HitStopEndRealtime, 3);

        world.StepSeconds(0.1);
        Assert.False(rig.IsHitStopRunning);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(["first", "second"], ran);
        // A further second would expose an action that runs again.
        world.StepSeconds(1);
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void AFocusZoomDuringAHitStopTakesItsFullRealDurationsAndReturnsToRest()
    {
        using var world = new GameWorld().Start();
        var rig = world.Manager.CameraManager!;
        var rest = rig.Transform.Position;
        rig.HitStop(1.2f, null);
        // The zoom takes 0.2 s in, 1 s held and 0.3 s out, 1.5 s in all. Scaled by the hit stop it
        // would take longer, so the checks at 0.25, 1.45 and 1.55 s would fail.
        rig.FocusZoom(new Vector3(0, 0, 1.5f), 0.85f, 0.2f, 1f, 0.3f);

        world.StepSeconds(0.25);
        Assert.True(rig.IsFocusZooming);
        Assert.NotEqual(rest, rig.Transform.Position);
        var held = rig.Transform.Position;
        // Centred on the point sideways and vertically, 15 % of the depth closer (in the rig's frame).
        var local = Vector3.Transform(new Vector3(0, 0, 1.5f) - rest, Quaternion.Inverse(rig.Transform.Rotation));
        // The sideways and vertical offsets are taken whole, but the depth by 1 - 0.85 = 0.15, and
        // the result is turned back into world space.
        Near(rest + Vector3.Transform(new Vector3(local.X, local.Y, 0.15f * local.Z), rig.Transform.Rotation), held);

        world.StepSeconds(1.2);
        Assert.True(rig.IsFocusZooming); // 1.45 s of real time in, of 1.5
        world.StepSeconds(0.1);
        Assert.False(rig.IsFocusZooming);
        Near(rest, rig.Transform.Position);
    }

    [Fact]
    public void ALevelStartDuringAZoomPutsTheRigAtTheBasePoseAtOnce()
    {
        using var world = new GameWorld().Start();
        var rig = world.Manager.CameraManager!;
        var settings = world.Manager.Settings!.CameraSettings;
        rig.FocusZoom(new Vector3(1, 0, 2), 0.75f, 0.2f, 0.7f, 0.15f);
        rig.Shake();
        world.StepSeconds(0.1);
        // Zoom, shake and tracking offset are now all pending, so the retry has to clear each of
        // them.
        rig.SetTrackingOffset(new Vector2(2, 0));

        world.Manager.OnRetryButton();
        world.Step();
        Assert.False(rig.IsFocusZooming);
        Near(settings.BasePosition, rig.Transform.Position);
        Assert.Equal(Vector3.Zero, rig.MainCamera!.Transform.LocalPosition);
        // Ten more frames give a leftover offset time to pull the rig away from the base pose.
        world.Step(10);
        Near(settings.BasePosition, rig.Transform.Position); // offsets were cleared
    }

    [Fact]
    public void AShakeEndsWithTheCameraBackAtItsRigOrigin()
    {
        using var world = new GameWorld().Start();
        var rig = world.Manager.CameraManager!;
        rig.Shake();
        world.Step(3);
        // The shake moves the camera within the rig, so it is read from the local position. At the
        // end it must be exactly zero, so that repeated shakes cannot add up to a drift.
        Assert.NotEqual(Vector3.Zero, rig.MainCamera!.Transform.LocalPosition);
        world.StepSeconds(0.2);
        Assert.Equal(Vector3.Zero, rig.MainCamera.Transform.LocalPosition);
    }
}
