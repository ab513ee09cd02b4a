namespace Engine.Replay;

/// <summary>
/// One recorded frame: the host clock's reading for it (seconds; the frame's time step is the difference to the
/// previous reading), the screen facts when they changed at this frame, and the input delivered in it, in delivery order.
/// </summary>
public sealed record ReplayFrame(double Clock, IReadOnlyList<InputEvent> Events, ScreenFacts? Screen = null);
