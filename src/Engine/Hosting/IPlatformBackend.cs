namespace Engine;

/// <summary>
/// Everything that touches the outside world each frame: the clock, the window and screen facts, input, drawing and
/// presenting. The host calls it on the main thread in this order each frame: <see cref="BeginFrame"/> (events and
/// input into <see cref="EngineHost.Input"/>), then after the game's callbacks <see cref="Render"/>, then <see cref="EndFrame"/>,
/// then <see cref="WaitForNextFrame"/>.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>Real time for the host.</summary>
    IClock Clock { get; }

    /// <summary>Called once when the host is created: fill screen and application facts.</summary>
    void Initialize(EngineHost host);

    /// <summary>Polls window events and input for the frame about to run.</summary>
    void BeginFrame(EngineHost host);

    /// <summary>Draws the scene and the UI (the headless backend draws nothing).</summary>
    void Render(EngineHost host);

    /// <summary>Presents the frame.</summary>
    void EndFrame(EngineHost host);

    /// <summary>Paces the loop to the target frame rate (a backend without a real clock returns at once).</summary>
    void WaitForNextFrame(EngineHost host);

    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>
    /// Brings sound back after something outside the game held the audio device (a platform's full-screen ad): a lost
    /// device is opened again and what is playing is started on it where it stands; a device that is still there
    /// lets its voices go on. Main thread. The default does nothing: a backend without a device has nothing to bring back.
    /// </summary>
    void RestartAudioOutput(EngineHost host)
    {
    }
}
