using System.Numerics;
using Engine;
using NewGame;
using Tarvo.HyperCasual;

namespace Game.Tests.Scenario;

/// <summary>
/// What the camera shows when the player pushes the robot into a wall: the ground seen in front of the backdrop is the
/// floor everywhere, never the empty space beside it.
/// </summary>
public sealed class CameraFramingTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("moltgrip-framing-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>
    /// The screen points (pixels, bottom-left origin) whose ray meets the ground in front of the level's backdrop
    /// outside the main scene's floor. Points behind the backdrop are hidden by it or are the sky above it.
    /// </summary>
    private static List<string> GroundOffTheFloor(RealGame game)
    {
        var camera = game.Find("CameraRig").GetComponent<CameraManager>()!.MainCamera!;
        var floor = game.Find("Arena/Floor");
        var mesh = floor.GetComponent<MeshFilter>()!.SharedMesh!;
        var min = floor.Transform.TransformPoint(mesh.Bounds.Min);
        var max = floor.Transform.TransformPoint(mesh.Bounds.Max);
        var backdrop = game.Level.Transform.Find("Backdrop")!;
        float backdropZ = backdrop.Position.Z - backdrop.LossyScale.Z * 0.5f;

        var off = new List<string>();
        for (int y = 0; y < Screen.Height; y += 24)
        {
            for (int x = 0; x <= Screen.Width; x += 27)
            {
                var ray = camera.ScreenPointToRay(new Vector3(x, y, 0f));
                if (ray.Direction.Y >= -1e-4f) continue;
                var p = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
                if (p.Z > backdropZ) continue;
                if (p.X < min.X || p.X > max.X || p.Z < min.Z) off.Add($"({x}, {y}) -> ground at ({p.X:0.0}, {p.Z:0.0})");
            }
        }
        return off;
    }

    /// <summary>Holds a drag from the middle of the screen sideways by <paramref name="dx"/> pixels for a few seconds.</summary>
    private static void HoldDragSideways(RealGame game, float dx)
    {
        var start = new Vector2(Screen.Width / 2f, Screen.Height * 0.6f);
        game.Backend.PointerDown(0, start);
        game.Host.Step();
        for (int i = 1; i <= 20; i++)
        {
            game.Backend.PointerMove(0, start + new Vector2(dx * i / 20f, 0f));
            game.Host.Step();
        }
        game.Host.StepSeconds(4);
    }

    [Theory]
    [InlineData(0, -1, 540, 960)] // level 1, a near stage, pushed into the left wall
    [InlineData(0, 1, 540, 960)] // and into the right wall
    [InlineData(10, -1, 540, 960)] // a far stage of table "04"
    [InlineData(10, 1, 540, 960)]
    [InlineData(0, -1, 600, 800)] // a window made wider
    [InlineData(10, 1, 1280, 1024)] // a landscape window
    public void A_robot_pushed_into_a_side_wall_keeps_the_floor_under_the_whole_view(int levelIndex, int side, int width, int height)
    {
        using var game = new RealGame(dataDir, width: width, height: height, storedRecord: new SystemService.SaveData
        {
            testGroupAssigned = true,
            testGroupValues = ["LevelTable_04"],
            userData = "{\"levelIndex\":" + levelIndex + ",\"tutorialDone\":true}",
        });
        game.StepUntil(() => game.Manager.CurrentLevel is { CurrentState: Level.State.Playing });
        Assert.Empty(GroundOffTheFloor(game));

        // Twice across the whole window: far more than the movement range takes, as a careless player drags.
        HoldDragSideways(game, side * Screen.Width * 0.45f);
        game.Backend.PointerUp(0);
        game.Host.Step();
        HoldDragSideways(game, side * Screen.Width * 0.45f);
        Assert.Empty(GroundOffTheFloor(game));
        Assert.Empty(game.Errors);
    }
}
