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
/// game waiting with nothing to press, no press reaches two layers of the screen, the game is held exactly while
/// the quit question shows, it never sits between levels for long, the save on disk always reads back as a record
/// of the level being played, and nothing is logged as an error. A player who quits (Escape, then a tap on Quit)
/// ends the session there, and the record saved on the way out is checked the same way.
/// </summary>
public class WanderingPlayerScenarioTests
{
    /// <summary>Game seconds each level is played: long enough for a level to end, its presentation and an ad.</summary>
    private const double SecondsPerLevel = 60;

    /// <summary>How far outside the mat's edge a body's centre may be (a robot leaning over the rim), in world units.</summary>
    private const float RimTolerance = 0.5f;

    /// <summary>
    /// Longest stretch of seconds between levels, outside held frames and full-screen ads: the end presentation (at
    /// most 4.2 s of game time, longer under hit stops), with room to spare.
    /// </summary>
    private const double MostSecondsBetweenLevels = 15;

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
        var asked = new bool[levels];
        Parallel.For(0, levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, index =>
        {
            foreach (string fault in Play(table, index, seed: 1000 + index, out ads[index], out asked[index])) faults.Add($"level {index + 1}: {fault}");
        });
        Assert.True(faults.IsEmpty, $"table {table}:\n" + string.Join("\n", faults.OrderBy(f => f, StringComparer.Ordinal)));
        Assert.True(ads.Sum() > 0, $"table {table}: no interstitial was shown in {levels} levels, so no press met an ad");
        Assert.True(asked.Any(a => a), $"table {table}: the quit question never showed in {levels} levels, so no hold was checked");
    }

    /// <summary>
    /// Plays one level (and whatever follows it) and returns the first fault of each kind; counts the ads shown and
    /// tells whether the quit question showed.
    /// </summary>
    private static List<string> Play(string table, int levelIndex, int seed, out int adsShown, out bool questionShown)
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

        var quit = host.Scene.FindObjectOfType<QuitConfirm>(includeInactive: true);
        if (quit == null) Fault("quit question", "the scene has none");
        bool asked = false;
        questionShown = false;
        double betweenLevels = 0;
        int startIndex = levelIndex;

        adsShown = 0;
        SimulatedAdUnit? lastShown = null;
        int lastImpressions = 0;
        double waitingOnNothing = 0;
        int frames = (int)(SecondsPerLevel / GameSession.FrameSeconds);
        for (int f = 0; f < frames && !host.ShouldStop; f++)
        {
            session.Step(player);

            // The hold follows the question: from the frame after it shows to the frame after it closes.
            if (host.Time.Held != asked) Fault("hold", $"the game was {(host.Time.Held ? "held" : "running")} on frame {session.Frames} with the quit question {(asked ? "open" : "closed")} the frame before");
            asked = quit?.Showing == true;
            questionShown |= asked;
            bool playing = session.CurrentLevel is { CurrentState: Level.State.Playing };
            // A full-screen ad waits for its close to be pressed; the ad checks above see to it.
            betweenLevels = playing || host.Time.Held || ads.Playing ? 0 : betweenLevels + GameSession.FrameSeconds;
            if (betweenLevels > MostSecondsBetweenLevels) Fault("stuck", $"no level in play for {betweenLevels:0.0} s on frame {session.Frames}");
            if (f % 60 == 0) CheckSave(session, startIndex, Fault);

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
        if (host.ShouldStop)
        {
            // The player quit: the host shuts down as the window's would, saving on the way out.
            host.Dispose();
        }
        CheckSave(session, startIndex, Fault);
        foreach (string error in session.Errors) Fault("error logged", error);
        return faults;
    }

    /// <summary>
    /// The record on disk, read as the next start would read it: it parses, and its level is the one being played or,
    /// after a win, the one before (the careless player never skips a level, so it is never below where it started).
    /// </summary>
    private static void CheckSave(GameSession session, int startIndex, Action<string, string> fault)
    {
        string path = System.IO.Path.Combine(session.DataDirectory, "prefs.json");
        var prefs = new PrefsStore(new Logger { Console = null }, path);
        var record = SystemService.SaveData.FromJson(prefs.GetString(SystemService.SaveDataKey));
        if (record?.userData == null)
        {
            fault("save", $"'{path}' holds no readable record: {File.ReadAllText(path)}");
            return;
        }
        int stored = System.Text.Json.JsonSerializer.Deserialize<UserData>(record.userData)?.LevelIndex ?? -1;
        int playing = Main.UserData?.LevelIndex ?? stored;
        if (stored < startIndex || stored > playing || playing - stored > 1)
            fault("save", $"the stored level index is {stored} while level index {playing} is played (started at {startIndex})");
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
