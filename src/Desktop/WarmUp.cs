using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Moltgrip.Desktop.Simulation;

namespace Moltgrip.Desktop;

/// <summary>
/// A short fight played headless before the game starts: level 12 of table "04" (the player's puncher against a
/// hammer, blades and a two-step puncher) for a few seconds of game time with the scripted player, in a host of its
/// own, recorded as the game records every session. The runtime compiles the strike, voxel, mesh, physics and
/// recording paths the first seconds of play would otherwise compile frame by frame, and hot methods reach their
/// optimised form. Before the fight, the methods that are never precompiled (those marked for aggressive
/// optimisation, the physics library's contact solver and tree insertion among them: the first contact would compile
/// about 15 ms of them on the main thread) are compiled first, which takes a few milliseconds.
/// </summary>
/// <remarks>
/// <see cref="Start"/> plays it on a background thread of its own while the game opens its window and loads, so the
/// first level frame does not wait for it (hosts on different threads share nothing; the fight's host is current on
/// that thread only, and the thread ends with the fight). <see cref="Run"/> plays it on the calling thread. Either
/// way the fight's host lives in a temporary data folder that is removed when the fight ends.
/// </remarks>
public static class WarmUp
{
    /// <summary>Level index (from 0) of the fight: three opponents, every arm kind of the early levels.</summary>
    public const int LevelIndex = 11;

    /// <summary>The environment variable that turns the fight off with the value <c>0</c> (for measuring what it does).</summary>
    public const string SwitchVariable = "MOLTGRIP_WARM_UP";

    /// <summary>Game seconds the fight runs.</summary>
    public const double Seconds = 4;

    /// <summary>
    /// Starts the fight on a background thread below normal priority; the task ends with it (and never faults).
    /// Cancelling <paramref name="stop"/> ends the fight at its next frame, so that a game that quits early can wait
    /// for the fight's host to shut down and its temporary data folder to be removed.
    /// </summary>
    public static Task<(TimeSpan Took, string? Problem)> Start(string? assetsRoot, CancellationToken stop = default)
    {
        var done = new TaskCompletionSource<(TimeSpan, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(Run(assetsRoot, stop));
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
    public static (TimeSpan Took, string? Problem) Run(string? assetsRoot, CancellationToken stop = default)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            string root = Path.GetFullPath(assetsRoot ?? ResourceStore.FindAssetsRoot());
            if (!File.Exists(Path.Combine(root, LevelRunner.MainScenePath + ".json"))) return (clock.Elapsed, $"no main scene in '{root}'");
            CompileOptimisedOnly();
            LevelRunner.Run(root, "04", LevelIndex, seed: 1, capSeconds: Seconds, record: true, stop: stop);
            return (clock.Elapsed, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever goes wrong in the throwaway fight, the game itself still starts (the failure is logged).
            return (clock.Elapsed, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// The assemblies whose never-precompiled methods the warm-up compiles before its fight: the engine, the game and
    /// the kit, and the libraries they reference outside the runtime's own (the physics library among them).
    /// </summary>
    public static IReadOnlyList<Assembly> CompiledAssemblies()
    {
        Assembly[] ours = [typeof(EngineHost).Assembly, typeof(NewGame.Main).Assembly, typeof(Tarvo.SoundManager).Assembly];
        var libraries = ours.SelectMany(a => a.GetReferencedAssemblies())
            .Where(n => n.Name is { } name && !name.StartsWith("System", StringComparison.Ordinal) && !name.StartsWith("Microsoft", StringComparison.Ordinal)
                && name != "netstandard" && name != "mscorlib" && ours.All(a => a.GetName().Name != name))
            .DistinctBy(n => n.Name)
            .Select(Assembly.Load);
        return [.. ours, .. libraries];
    }

    /// <summary>
    /// Compiles every non-generic method of <see cref="CompiledAssemblies"/> marked for aggressive optimisation: the
    /// ahead-of-time compiler leaves such methods out and the runtime compiles them fully optimised at their first
    /// call, milliseconds each. Returns how many were compiled.
    /// </summary>
    public static int CompileOptimisedOnly()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int compiled = 0;
        foreach (var assembly in CompiledAssemblies())
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all).Concat<MethodBase>(type.GetConstructors(all)))
                {
                    if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0 || method.ContainsGenericParameters || method.IsAbstract) continue;
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    compiled++;
                }
            }
        }
        return compiled;
    }
}
