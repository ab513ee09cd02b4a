namespace Engine;

/// <summary>Source of real time for an engine host: seconds since the host started, never going back.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since the clock started.</summary>
    double Now { get; }
}
