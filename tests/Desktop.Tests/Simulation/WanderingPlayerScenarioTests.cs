using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;
using Moltgrip.Desktop.Simulation;
using NewGame;
using Tarvo.HyperCasual;

namespace Moltgrip.Desktop.Tests.Simulation;

/// <summary>
/// The careless player on every level of every table, with what a player would notice checked on every frame: the
/// fighters and their torn-off parts stay on the arena's mat, exactly one level is drawn, an ad never keeps the
/// game waiting with nothing to press, no press reaches two layers of the screen, and nothing is logged as an error.
/// </summary>
public class WanderingPlayerScenarioTests
{
    /// <summary>Game seconds each level is played: long enough for a level to end, its presentation and an ad.</summary>
    private const double SecondsPerLevel = 60;

    /// <summary>How far outside the mat's edge a body's centre may be (a robot leaning over the rim), in world units.</summary>
    private const float RimTolerance = 0.5f;

    [Theory]
    [InlineData("02_disarmed")]
    [InlineData("04")]
    [InlineData("04_break_effect")]
    [InlineData("04_skip_broken_parts")]
    public void A_careless_player_breaks_nothing_on_any_level(string table)
    {
        int levels = Simulator.ReadTable(RepositoryAssets.Root, table).Count;
        var faults = new ConcurrentBag<string>();
        var ads = new int[levels];
        Parallel.For(0, levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, index =>
        {
            foreach (string fault in Play(table, index, seed: 1000 + index, out ads[index])) faults.Add($"level {index + 1}: {fault}");
        });
        Assert.True(faults.IsEmpty, $"table {table}:\n" + string.Join("\n", faults.OrderBy(f => f, StringComparer.Ordinal)));
        Assert.True(ads.Sum() > 0, $"table {table}: no interstitial was shown in {levels} levels, so no press met an ad");
    }

    /// <summary>Plays one level (and whatever follows it) and returns the first fault of each kind; counts the ads shown.</summary>
    private static List<string> Play(string table, int levelIndex, int seed, out int adsShown)
    {
        var faults = new List<string>();
        void Fault(string kind, string text)
        {
            if (!faults.Any(f => f.StartsWith(kind, StringComparison.Ordinal))) faults.Add(kind + ": " + text);
        }

        using var session = new GameSession(RepositoryAssets.Root, table, levelIndex, seed);
        var host = session.Host;
        var player = new WanderingPlayer(session.Backend, seed);
        var ads = host.Scene.FindObjectOfType<AdService>()!;
        var network = host.GetSystem<SimulatedAdNetwork>()!;

        // Exactly one level where a window would draw the frame.
        session.Backend.Rendering += h =>
        {
            int active = h.Scene.FindObjectsOfType<Level>().Count(l => l.SceneObject.ActiveInHierarchy);
            if (active != 1) Fault("levels drawn", $"{active} levels on frame {session.Frames}");
        };

        // Which layers of the screen each press reached: the sorting order of the canvas of every object handed one
        // of its events (the full-screen input surface outside any canvas counts as the bottom layer).
        var reached = new Dictionary<PointerEventData, HashSet<int>>(ReferenceEqualityComparer.Instance);
        host.GetSystem<EventSystem>()!.Delivered += (target, data) =>
        {
            if (!reached.TryGetValue(data, out var layers)) reached[data] = layers = new HashSet<int>();
            layers.Add(LayerOf(target));
            if (layers.Count > 1) Fault("press on two layers", $"a press at {data.PressPosition} reached layers {string.Join(", ", layers.Order())} by '{Path(target)}' on frame {session.Frames}");
        };

        adsShown = 0;
        SimulatedAdUnit? lastShown = null;
        int lastImpressions = 0;
        double waitingOnNothing = 0;
        int frames = (int)(SecondsPerLevel / GameSession.FrameSeconds);
        for (int f = 0; f < frames; f++)
        {
            session.Step(player);

            if (network.ShowingAd is { } shown && (shown != lastShown || shown.Impressions != lastImpressions))
            {
                adsShown++;
                lastShown = shown;
                lastImpressions = shown.Impressions;
            }
            // An ad the player cannot see any more that still holds the game must offer the way out in time.
            waitingOnNothing = ads.Playing && network.ShowingAd == null && !ads.AnyVisible ? waitingOnNothing + GameSession.FrameSeconds : 0;
            if (waitingOnNothing > ads.emergencyNextButtonWaitTime + GameSession.FrameSeconds)
                Fault("ad wait", $"the game waited {waitingOnNothing:0.00} s on an ad with nothing on screen to press");

            var level = session.CurrentLevel;
            if (level != null) CheckArena(level, host.Scene, f, Fault);
        }
        foreach (string error in session.Errors) Fault("error logged", error);
        return faults;
    }

    /// <summary>The centre of mass of every moving body (robots' bodies and feet, torn-off parts, falling chunks) over the level's mat.</summary>
    private static void CheckArena(Level level, Scene scene, int frame, Action<string, string> fault)
    {
        var mat = level.Transform.Find("Mat");
        if (mat == null)
        {
            fault("arena", "the level has no mat");
            return;
        }
        var bounds = mat.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
        var min = mat.TransformPoint(bounds.Min);
        var max = mat.TransformPoint(bounds.Max);
        foreach (var body in scene.FindObjectsOfType<Rigidbody>())
        {
            if (body.IsKinematic || !body.SceneObject.ActiveInHierarchy) continue;
            var p = body.WorldCenterOfMass;
            bool inside = p.X >= min.X - RimTolerance && p.X <= max.X + RimTolerance && p.Z >= min.Z - RimTolerance && p.Z <= max.Z + RimTolerance
                && p.Y > -RimTolerance;
            if (!inside)
                fault("arena", $"'{Path(body.SceneObject)}' at {Format(p)} left the mat ({Format(min)} to {Format(max)}) at {frame * GameSession.FrameSeconds:0.00} s");
        }
    }

    private static int LayerOf(SceneObject target)
    {
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) return canvas.EffectiveSortingOrder;
        }
        return int.MinValue;
    }

    private static string Path(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
