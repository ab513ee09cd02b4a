namespace Engine;

/// <summary>
/// Yield values for frame tasks. Besides these, a task may yield <c>null</c> (resume next frame), another
/// <see cref="System.Collections.IEnumerator"/> (run it as a nested task, starting at once), a <see cref="FrameTask"/>
/// (wait until it ends) or any <see cref="IWaitCondition"/>.
/// </summary>
public static class Wait
{
    /// <summary>
    /// Waits <paramref name="seconds"/> of game time (scaled; stops while the time scale is 0). Resumes in the first
    /// frame, after the one that yielded, whose game time has reached the deadline.
    /// </summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realTime: false);

    /// <summary>Waits <paramref name="seconds"/> of real (unscaled) time; otherwise as <see cref="Seconds"/>.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realTime: true);

    /// <summary>Waits until <paramref name="predicate"/> is true; checked at once and then once per frame.</summary>
    public static IWaitCondition Until(Func<bool> predicate) => new WaitUntil(predicate);

    /// <summary>Waits while <paramref name="predicate"/> is true; checked at once and then once per frame.</summary>
    public static IWaitCondition While(Func<bool> predicate) => new WaitWhile(predicate);

    private sealed class WaitUntil(Func<bool> predicate) : IWaitCondition
    {
        public bool KeepWaiting => !predicate();
    }

    private sealed class WaitWhile(Func<bool> predicate) : IWaitCondition
    {
        public bool KeepWaiting => predicate();
    }
}
