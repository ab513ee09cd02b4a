namespace Engine.Replay;

/// <summary>
/// The backend of a host playing a replay: another backend (the window, or the headless one) does the drawing,
/// the window events and the pacing, and the recorded screen and input of each frame are delivered to the host at
/// the point where a backend delivers its own. The window's own mouse and keys must be kept from the host (the
/// window backend can divert them); what the player does in the window then only steers the playback.
/// </summary>
/// <remarks>Main thread only. Created by <see cref="ReplayPlayer.Wrap"/>.</remarks>
public sealed class ReplayBackend : IPlatformBackend
{
    private readonly ReplayPlayer _player;

    internal ReplayBackend(ReplayPlayer player, IPlatformBackend inner)
    {
        _player = player;
        Inner = inner ?? throw new ArgumentNullException(nameof(inner));
    }

    /// <summary>The backend that draws.</summary>
    public IPlatformBackend Inner { get; }

    public IClock Clock => _player.Clock;

    public bool CloseRequested => Inner.CloseRequested;

    public void Initialize(EngineHost host)
    {
        Inner.Initialize(host);
        var s = _player.Screen;
        host.Screen.SetFacts(s.Width, s.Height, s.Dpi, s.RefreshRate);
    }

    public void BeginFrame(EngineHost host)
    {
        Inner.BeginFrame(host);
        _player.Deliver(host);
    }

    /// <summary>
    /// While set, the frames played draw and present nothing (the inner backend still polls its events and delivers
    /// nothing to the game): a playback that has fallen behind its pace catches up without drawing every frame.
    /// Drawing touches no game state, so what is played is the same.
    /// </summary>
    public bool SkipDrawing { get; set; }

    public void Render(EngineHost host)
    {
        if (!SkipDrawing) Inner.Render(host);
    }

    public void EndFrame(EngineHost host)
    {
        if (!SkipDrawing) Inner.EndFrame(host);
    }

    public void WaitForNextFrame(EngineHost host) => Inner.WaitForNextFrame(host);

    public void Dispose() => Inner.Dispose();
}
