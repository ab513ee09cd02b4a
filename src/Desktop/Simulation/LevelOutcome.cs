namespace Moltgrip.Desktop.Simulation;

/// <summary>How one scripted run of a level ended.</summary>
public enum LevelOutcome
{
    /// <summary>Every enemy died.</summary>
    Won = 0,

    /// <summary>The player's robot died, or lost every attack part where that fails the level.</summary>
    Lost = 1,

    /// <summary>Neither within the time cap.</summary>
    Capped = 2,
}
