using System.Diagnostics;
using Engine;
using Moltgrip.Desktop.Simulation;

namespace Moltgrip.Desktop;

/// <summary>
/// A short fight played headless before the game starts: level 12 of table "04" (the player's puncher against a
/// hammer, blades and a two-step puncher) for a few seconds of game time with the scripted player, in a host of its
/// own that is gone before the game's host exists. The runtime compiles the strike, voxel, mesh and physics paths the
/// first seconds of play would otherwise compile frame by frame, and hot methods reach their optimised form.
/// </summary>
/// <remarks>Main thread, before the game's host is created (the fight's host is current while it runs).</remarks>
public static class WarmUp
{
    /// <summary>Level index (from 0) of the fight: three opponents, every arm kind of the early levels.</summary>
    public const int LevelIndex = 11;

    /// <summary>Game seconds the fight runs.</summary>
    public const double Seconds = 4;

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
