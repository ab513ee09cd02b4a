namespace Engine;

/// <summary>A clock that moves only when told to: tests and bots advance it per frame, and nothing ever sleeps.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (negative values are refused).</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock cannot go back.");
        Now += seconds;
    }
}
