using Engine;
using Engine.Replay;
using Microsoft.Data.Sqlite;
using Tarvo.HyperCasual;

namespace Moltgrip.Desktop.Replay;

/// <summary>
/// One playback of a recording in the shipped game: a fresh temporary data folder that receives the recorded
/// records, a host made by the <see cref="ReplayPlayer"/> on the backend given, and the main scene loaded. Each
/// <see cref="Step"/> plays one frame and keeps the differences from the recording's checkpoints. Disposing ends
/// the host and removes the folder, so nothing of the playback stays behind.
/// </summary>
/// <remarks>Runs on the calling thread, which becomes the host's.</remarks>
public sealed class ReplaySession : IDisposable
{
    private readonly string _dataDir;

    private ReplaySession(ReplayPlayer player, EngineHost host, string dataDir)
    {
        Player = player;
        Host = host;
        _dataDir = dataDir;
    }

    public ReplayPlayer Player { get; }

    public EngineHost Host { get; }

    /// <summary>Every difference found so far, in frame order.</summary>
    public List<StateDivergence> Divergences { get; } = new();

    /// <summary>
    /// Starts a playback of <paramref name="recording"/> on <paramref name="backend"/> with the assets at
    /// <paramref name="assetsRoot"/>; <paramref name="beforeLoad"/> may add to the host before the scene loads.
    /// Throws <see cref="InvalidOperationException"/> when the window cannot open, the scene does not load or the data folder cannot be made. The
    /// session's data folder is made in <paramref name="tempRoot"/> (the system's temporary folder when null).
    /// </summary>
    public static ReplaySession Start(ReplayRecording recording, string assetsRoot, IPlatformBackend backend, TextWriter? logConsole, string? tempRoot = null, Action<EngineHost, ReplayPlayer>? beforeLoad = null)
    {
        // Documents name game and kit types; their assemblies must be loaded before the first document is read.
        GC.KeepAlive(typeof(NewGame.Main).Assembly);
        GC.KeepAlive(typeof(SystemService).Assembly);
        string dataDir = TemporaryDataFolder.Create("moltgrip-replay-", tempRoot);
        EngineHost? host = null;
        try
        {
            var player = new ReplayPlayer(recording, [new GameStateProbe()]);
            // As in the game without --verbose: only warnings and errors reach the console.
            host = player.CreateHost(backend, dataDir, assetsRoot, logConsole, LogType.Warning);
            beforeLoad?.Invoke(host, player);
            // What stopped the scene is said in the one line the verb prints, whatever reaches the console.
            var errors = new List<string>();
            void Collect(LogMessage m)
            {
                if (m.Type >= LogType.Error) errors.Add(m.Text);
            }
            host.Log.MessageReceived += Collect;
            bool loaded = host.LoadScene(GameRunner.MainScenePath);
            host.Log.MessageReceived -= Collect;
            if (!loaded) throw new InvalidOperationException($"the main scene '{GameRunner.MainScenePath}' did not load: {string.Join(" | ", errors)}");
            if (recording.Header.Game.TryGetValue(ReplayFacts.DebugKeys, out var keys) && host.Scene.FindObjectOfType<NewGame.GameManager>(includeInactive: true) is { } game)
                game.PollDebugKeys = keys == "true";
            var log = host.Log;
            SessionRecording.OfferOnDebugMenu(host, () =>
            {
                log.Info("moltgrip replay: nothing is saved during a playback.");
                return "Nothing is saved during a playback.";
            });
            return new ReplaySession(player, host, dataDir);
        }
        catch
        {
            host?.Dispose();
            RemoveFolder(dataDir);
            throw;
        }
    }

    /// <summary>Plays <paramref name="recording"/> headless up to frame <paramref name="lastFrame"/> (all when null), stopping at the first difference when asked.</summary>
    public static ReplaySession PlayHeadless(ReplayRecording recording, string assetsRoot, int? lastFrame = null, bool stopAtFirst = true)
    {
        var h = recording.Header;
        var session = Start(recording, assetsRoot, new HeadlessBackend(h.ScreenWidth, h.ScreenHeight, h.ScreenDpi, h.ScreenRefreshRate), logConsole: null);
        int last = Math.Min(lastFrame ?? int.MaxValue, recording.Frames.Count);
        while (session.Player.Frame < last)
        {
            if (session.Step() != null && stopAtFirst) break;
        }
        return session;
    }

    /// <summary>Plays the next frame; returns its difference from the recording, if any.</summary>
    public StateDivergence? Step()
    {
        var d = Player.StepFrame(Host);
        if (d != null) Divergences.Add(d);
        return d;
    }

    public void Dispose()
    {
        Host.Dispose();
        RemoveFolder(_dataDir);
    }

    private static void RemoveFolder(string dataDir)
    {
        // The analytics database lives in the data folder; pooled connections would keep it open.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open stays in the temporary folder.
        }
    }
}
