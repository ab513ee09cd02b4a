using System.Diagnostics;
using Engine;
using Moltgrip.Desktop.Simulation;

namespace Moltgrip.Desktop;

/// <summary>
/// A short fight played headless before the game starts: level 12 of table "04" (the player's puncher against a
/// hammer, blades and a two-step puncher) for a few seconds of game time with the scripted player, in a host of its
/// own. The runtime compiles the strike, voxel, mesh and physics paths the first seconds of play would otherwise
/// compile frame by frame, and hot methods reach their optimised form.
/// </summary>
/// <remarks>
/// <see cref="Start"/> plays it on a background thread of its own while the game opens its window and loads, so the
/// first level frame does not wait for it (hosts on different threads share nothing; the fight's host is current on
/// that thread only, and the thread ends with the fight). <see cref="Run"/> plays it on the calling thread.
/// </remarks>
public static class WarmUp
{
    /// <summary>Level index (from 0) of the fight: three opponents, every arm kind of the early levels.</summary>
    public const int LevelIndex = 11;

    /// <summary>Game seconds the fight runs.</summary>
    public const double Seconds = 4;

    /// <summary>Starts the fight on a background thread below normal priority; the task ends with it (and never faults).</summary>
    public static Task<(TimeSpan Took, string? Problem)> Start(string? assetsRoot)
    {
        var done = new TaskCompletionSource<(TimeSpan, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(Run(assetsRoot));
            }
            catch (Exception e)
            {
                // A failed warm-up only means the first frames compile as they go.
                done.SetResult((TimeSpan.Zero, e.GetType().Name + ": " + e.Message));
            }
        })
        {
            IsBackground = true,
            Name = "moltgrip warm-up",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>
    /// Plays the fight; returns the wall-clock time it took. Nothing the game needs depends on it: a failure (no
    /// assets, a level that does not start, anything thrown) is returned as the message and the game starts cold.
    /// </summary>
    public static (TimeSpan Took, string? Problem) Run(string? assetsRoot)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            string root = Path.GetFullPath(assetsRoot ?? ResourceStore.FindAssetsRoot());
            if (!File.Exists(Path.Combine(root, LevelRunner.MainScenePath + ".json"))) return (clock.Elapsed, $"no main scene in '{root}'");
            LevelRunner.Run(root, "04", LevelIndex, seed: 1, capSeconds: Seconds);
            return (clock.Elapsed, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever goes wrong in the throwaway fight, the game itself still starts (the failure is logged).
            return (clock.Elapsed, $"{e.GetType().Name}: {e.Message}");
        }
    }
}
