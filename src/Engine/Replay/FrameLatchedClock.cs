namespace Engine;

/// <summary>
/// A clock that reads another once per frame: <see cref="Now"/> holds the reading of the last <see cref="Latch"/>.
/// A host recorded for replay runs on one, so that every read of real time within a frame (the game reads
/// <see cref="TimeState.RealtimeSinceStartup"/> in its logic) gives the frame's recorded reading, as on a manual clock.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class FrameLatchedClock : IClock
{
    private readonly IClock _source;

    public FrameLatchedClock(IClock source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        Now = source.Now;
    }

    /// <summary>Seconds of real time at the last latch.</summary>
    public double Now { get; private set; }

    /// <summary>Takes a new reading; call it once before each frame.</summary>
    public void Latch() => Now = Math.Max(Now, _source.Now);
}
