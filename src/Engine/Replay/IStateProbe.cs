namespace Engine.Replay;

/// <summary>
/// Adds the game's own quantities to a checkpoint (the voxels left in each body, the level's state), which the
/// engine cannot see. The layer that knows the game supplies it; the game itself knows nothing of replays.
/// </summary>
public interface IStateProbe
{
    /// <summary>Appends counts in an order that depends only on the game's state. Main thread, between frames.</summary>
    void AddCounts(EngineHost host, List<StateCount> counts);
}
