namespace Engine.Replay;

/// <summary>
/// Where recording and playback meet the frame: right after the backend delivered the frame's input (before any
/// system sees it), and at the very end of the frame (after deferred destroys). Both run first among the systems,
/// so a recording and its playback look at the same moments.
/// </summary>
internal sealed class ReplayHooks : EngineSystem
{
    private readonly Action? _afterInput;
    private readonly Action? _endFrame;

    public ReplayHooks(Action? afterInput, Action? endFrame)
    {
        _afterInput = afterInput;
        _endFrame = endFrame;
    }

    public override int Order => int.MinValue;

    protected internal override void OnInput() => _afterInput?.Invoke();

    protected internal override void OnEndFrame() => _endFrame?.Invoke();
}
