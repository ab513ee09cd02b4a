using System.Numerics;
using Engine;
using Engine.Physics;
using NewGame;

namespace Game.Tests.Content;

/// <summary>Every shipped level closes its mat with walls on the "Wall" layer, and its arena bounds are the mat's.</summary>
public class ArenaContentTests
{
    public static TheoryData<string> Levels => new(Directory.GetFiles(Path.Combine(GameWorld.RepositoryAssets, "Levels"), "*.json")
        .Select(f => "Levels/" + Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_mat_is_walled_in_on_all_four_sides(string path)
    {
        GameLayers.EnsureDefined();
        using var host = new EngineHost(new HeadlessBackend(), new EngineHostOptions { LogConsole = null, AssetsRoot = GameWorld.RepositoryAssets, DataDirectory = null });
        var level = host.Scene.Instantiate(host.Resources.Load<SceneObject>(path)!, null, keepWorldPose: false).GetComponent<Level>()!;
        var mat = level.Transform.Find("Mat")!;
        var bounds = mat.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
        Vector3 min = mat.TransformPoint(bounds.Min), max = mat.TransformPoint(bounds.Max);

        var walls = level.GetComponentsInChildren<BoxCollider>().Where(c => c.SceneObject.Layer == GameLayers.Wall).ToList();
        Assert.Equal(4, walls.Count);
        Assert.All(walls, w => Assert.False(w.IsTrigger));
        // Each wall's inner face lies on one edge of the mat, it covers that edge's full length, and it stands from the
        // floor to above the tallest robot (the boss, some 2.6 units).
        (float Min, float Max) Span(BoxCollider w, int axis)
        {
            var c = w.Transform.TransformPoint(w.Center);
            float half = (axis == 0 ? w.Size.X : axis == 1 ? w.Size.Y : w.Size.Z) / 2;
            float at = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
            return (at - half, at + half);
        }
        var edges = new[] { (Axis: 0, At: min.X, Inner: +1), (0, max.X, -1), (2, min.Z, +1), (2, max.Z, -1) };
        foreach (var (axis, at, inner) in edges)
        {
            var wall = walls.SingleOrDefault(w => MathF.Abs((inner > 0 ? Span(w, axis).Max : Span(w, axis).Min) - at) < 0.01f);
            Assert.True(wall != null, $"{path}: no wall has its inner face on the mat's edge at {(axis == 0 ? "x" : "z")} = {at}");
            int along = 2 - axis;
            Assert.True(Span(wall!, along).Min <= (along == 0 ? min.X : min.Z) + 0.01f && Span(wall!, along).Max >= (along == 0 ? max.X : max.Z) - 0.01f,
                $"{path}: the wall at {(axis == 0 ? "x" : "z")} = {at} leaves a gap along the mat's edge");
            Assert.True(Span(wall!, 1).Min <= 0.01f && Span(wall!, 1).Max >= 3f, $"{path}: the wall at {at} stands from {Span(wall!, 1).Min} to {Span(wall!, 1).Max}");
        }

        // The level's arena is the mat: a point far outside is brought to the mat's corner.
        Assert.True(level.HasArena);
        var corner = level.ClampToArena(new Vector3(100, 0, -100), 0f);
        Assert.Equal(max.X, corner.X, 3);
        Assert.Equal(min.Z, corner.Z, 3);
    }
}
