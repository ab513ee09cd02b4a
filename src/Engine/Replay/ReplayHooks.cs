namespace Engine.Replay;

/// <summary>
/// Where recording and playback meet the frame: right after the backend delivered the frame's input (first among the
/// systems, before any of them sees it), and at the very end of the frame (last among the systems, after deferred
/// destroys), where the state is what it is between frames. A recording and its playback look at the same moments.
/// Add <see cref="Pair"/>'s two systems.
/// </summary>
internal sealed class ReplayHooks : EngineSystem
{
    private readonly Action? _afterInput;
    private readonly Action? _endFrame;
    private readonly int _order;

    private ReplayHooks(Action? afterInput, Action? endFrame, int order)
    {
        _afterInput = afterInput;
        _endFrame = endFrame;
        _order = order;
    }

    /// <summary>Adds the hook after input (first) and the hook at the end of the frame (last) to <paramref name="host"/>.</summary>
    public static void Pair(EngineHost host, Action? afterInput, Action? endFrame)
    {
        host.AddSystem(new ReplayHooks(afterInput, null, int.MinValue));
        host.AddSystem(new ReplayHooks(null, endFrame, int.MaxValue));
    }

    public override int Order => _order;

    protected internal override void OnInput() => _afterInput?.Invoke();

    protected internal override void OnEndFrame() => _endFrame?.Invoke();
}
