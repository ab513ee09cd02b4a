using NewGame;

namespace Moltgrip.Desktop.Simulation;

/// <summary>
/// A player made of code that plays the shipped game through its real input path: before each frame it queues
/// pointer events on the headless backend, which the frame then delivers to the UI event system.
/// </summary>
/// <remarks>Main thread of the host it plays in. Implementations draw their choices from a seed of their own.</remarks>
public interface IScriptedPlayer
{
    /// <summary>Strikes released so far (pointer releases that reached the level or could have).</summary>
    int Strikes { get; }

    /// <summary>
    /// Queues this frame's pointer events. <paramref name="level"/> is the level on screen (null between levels; it
    /// may be won or lost already); <paramref name="dt"/> is the frame's clock step in seconds.
    /// </summary>
    void BeforeFrame(Level? level, float dt);
}
