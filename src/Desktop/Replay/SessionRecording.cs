using Engine;
using Engine.Replay;
using Tarvo.HyperCasual;

namespace Moltgrip.Desktop.Replay;

/// <summary>
/// The recording of a play session: a <see cref="ReplayRecorder"/> with Moltgrip's facts and probe, started before
/// the main scene loads. With a path (<c>--record PATH</c>) the replay is saved there every
/// <see cref="SaveEveryFrames"/> frames and when the session ends, each time whole (temporary file, rename), so a
/// crash loses at most the last few seconds.
/// </summary>
/// <remarks>Main thread only. A save that fails is logged as an error; the game goes on.</remarks>
public sealed class SessionRecording : IDisposable
{
    /// <summary>The label of the debug menu's button that saves the session's replay.</summary>
    public const string SaveReplayAction = "save replay of this level";

    /// <summary>Frames between two saves of a session recorded to a file (10 s at 60 Hz).</summary>
    public const int SaveEveryFrames = 600;

    private readonly EngineHost _host;
    private readonly string? _path;
    private string? _debugMenuSave;
    private bool _savedAtEnd;

    private SessionRecording(EngineHost host, ReplayRecorder recorder, string? path)
    {
        _host = host;
        Recorder = recorder;
        _path = path;
    }

    public ReplayRecorder Recorder { get; }

    /// <summary>
    /// Starts recording <paramref name="host"/>, whose generator was seeded with <paramref name="seed"/>;
    /// <paramref name="path"/> is where it is saved, or null; <paramref name="debugKeys"/> whether the game's debug
    /// keys will be live (null where the scene's own setting holds).
    /// </summary>
    public static SessionRecording Start(EngineHost host, int seed, FrameLatchedClock? clock, string? path, bool? debugKeys = null)
    {
        var facts = ReplayFacts.Read(host.Prefs);
        if (debugKeys is { } keys) facts[ReplayFacts.DebugKeys] = keys ? "true" : "false";
        var recorder = new ReplayRecorder(host, new ReplayRecorderOptions
        {
            GameBuild = ReplayFacts.Build,
            Seed = seed,
            GameFacts = facts,
            Probes = [new GameStateProbe()],
            LatchedClock = clock,
        });
        return new SessionRecording(host, recorder, path);
    }

    public void BeforeFrame() => Recorder.BeforeFrame();

    public void AfterFrame()
    {
        if (_debugMenuSave is { } asked)
        {
            _debugMenuSave = null;
            if (TrySave(asked)) _host.Log.Info($"moltgrip: replay of this session ({Recorder.Frames} frames) saved to '{asked}'.");
        }
        if (_path != null && Recorder.Frames % SaveEveryFrames == 0) TrySave(_path);
    }

    /// <summary>Saves the recording so far at <paramref name="path"/>; false (with an error logged) when it cannot be written.</summary>
    public bool TrySave(string path)
    {
        try
        {
            Recorder.Save(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Error($"moltgrip: the replay could not be saved to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The debug menu's "save replay of this level", pressed inside a frame: the session so far — it starts where the
    /// session started, since a level's start depends on the levels before it (the shared generator) — is saved
    /// after this frame, with a checkpoint at its end, to the --record path, or else under the data folder's
    /// "replays" folder, named after the level and the time. Returns the path it will be saved at.
    /// </summary>
    public string SaveForDebugMenu(string dataDir)
    {
        int level = (NewGame.Main.UserData?.LevelIndex ?? 0) + 1;
        _debugMenuSave = _path ?? Path.Combine(dataDir, "replays", FormattableString.Invariant($"level{level:00}-{DateTime.UtcNow:yyyyMMdd-HHmmss}{ReplayFile.Extension}"));
        Recorder.CheckpointAtFrameEnd();
        return _debugMenuSave;
    }

    /// <summary>
    /// Puts <see cref="SaveReplayAction"/> on the debug menu of the loaded scene, running <paramref name="save"/>,
    /// whose answer the menu then shows. A playback offers the same button (saving nothing), so that the menu, and
    /// what a tap on it reaches, is the same.
    /// </summary>
    public static void OfferOnDebugMenu(EngineHost host, Func<string> save)
    {
        var shell = host.Scene.FindObjectOfType<SystemService>();
        if (shell == null) return;
        string? said = null;
        shell.AppAction = new DebugAction(SaveReplayAction, () => said = save()) { Notice = () => said };
    }

    /// <summary>
    /// Saves a last time (with a path), once; false, with the error logged, when the file could not be written, so
    /// that the run can report it before it ends.
    /// </summary>
    public bool SaveAtEnd()
    {
        if (_path == null || _savedAtEnd) return true;
        _savedAtEnd = true;
        if (!TrySave(_path)) return false;
        _host.Log.Info($"moltgrip: replay of {Recorder.Frames} frames saved to '{_path}'.");
        return true;
    }

    /// <summary>Saves a last time unless <see cref="SaveAtEnd"/> has, and stops recording.</summary>
    public void Dispose()
    {
        SaveAtEnd();
        Recorder.Dispose();
    }
}
