using Engine;
using NewGame;

namespace Moltgrip.Desktop.Simulation;

/// <summary>
/// Plays one level once in the shipped game (a <see cref="GameSession"/>) with a <see cref="ScriptedPlayer"/> on the
/// input surface, until the level is won, lost or the cap is reached.
/// </summary>
/// <remarks>
/// Runs on the calling thread, which becomes the host's thread for the run; runs on different threads do not share
/// state. A scene that does not load, or a game that does not start the asked level of the asked table, throws
/// <see cref="InvalidOperationException"/> with the game's errors.
/// </remarks>
public static class LevelRunner
{
    public const string MainScenePath = GameSession.MainScenePath;

    /// <summary>Frame step of the run: the game's 60 frames per second.</summary>
    public const double FrameSeconds = GameSession.FrameSeconds;

    /// <summary>Frames between two samples of the voxel bodies (bodies can be destroyed before the end).</summary>
    private const int VoxelSampleFrames = 30;

    /// <param name="assetsRoot">The assets folder.</param>
    /// <param name="table">The table name, without the "LevelTable_" prefix.</param>
    /// <param name="levelIndex">The level index, from 0.</param>
    /// <param name="seed">Seed of the game's generator and of the scripted player.</param>
    /// <param name="capSeconds">Game-clock seconds after which the run stops undecided.</param>
    /// <param name="replayPath">Where to save a replay of the run, or null.</param>
    /// <param name="record">Record the run as the game records a session even without <paramref name="replayPath"/> (in memory only).</param>
    /// <param name="stop">Ends the run undecided (as the cap does) before the next frame once cancelled.</param>
    public static LevelRunResult Run(string assetsRoot, string table, int levelIndex, int seed, double capSeconds, string? replayPath = null, bool record = false, CancellationToken stop = default)
    {
        using var session = new GameSession(assetsRoot, table, levelIndex, seed, replayPath, record);
        var level = session.CurrentLevel!;

        var bodies = new Dictionary<VoxelGenerator, (int Start, int Last)>();
        var playerBodies = new HashSet<VoxelGenerator>();
        foreach (var body in level.GetComponentsInChildren<VoxelGenerator>())
        {
            bodies[body] = (body.VoxelCount, body.VoxelCount);
            if (level.Player != null && body.GetComponentInParent<Robot>() == level.Player) playerBodies.Add(body);
        }

        var player = new ScriptedPlayer(session.Backend, seed);
        int frames = 0;
        int cap = (int)Math.Ceiling(capSeconds / FrameSeconds);
        var outcome = LevelOutcome.Capped;
        while (frames < cap && !stop.IsCancellationRequested)
        {
            player.BeforeFrame(level, (float)FrameSeconds);
            session.Host.Step(FrameSeconds);
            frames++;
            if (frames % VoxelSampleFrames == 0) Sample(bodies);
            var state = level.CurrentState;
            if (state == Level.State.Completed) outcome = LevelOutcome.Won;
            else if (state is Level.State.Failed or Level.State.DisarmedFailed) outcome = LevelOutcome.Lost;
            if (outcome != LevelOutcome.Capped) break;
        }
        Sample(bodies);
        int enemyVoxels = 0, playerVoxels = 0;
        foreach (var (body, (start, last)) in bodies)
        {
            if (playerBodies.Contains(body)) playerVoxels += start - last;
            else enemyVoxels += start - last;
        }
        return new LevelRunResult(outcome, frames * FrameSeconds, enemyVoxels, playerVoxels, player.Strikes);
    }

    /// <summary>The save record of a player in <paramref name="table"/>'s group whose next level is <paramref name="levelIndex"/>.</summary>
    public static string SaveRecordFor(string table, int levelIndex) => GameSession.SaveRecordFor(table, levelIndex);

    /// <summary>Takes the count of every body still alive; a destroyed body keeps its last count.</summary>
    private static void Sample(Dictionary<VoxelGenerator, (int Start, int Last)> bodies)
    {
        foreach (var body in bodies.Keys.ToList())
        {
            if (body.Exists()) bodies[body] = (bodies[body].Start, body.VoxelCount);
        }
    }
}
