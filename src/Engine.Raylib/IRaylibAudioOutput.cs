namespace Engine.Raylib;

/// <summary>
/// The bridge from the engine's audio model to raylib's audio device, set as <see cref="RaylibBackend.AudioOutput"/>.
/// The backend owns the device: it opens it before <see cref="Start"/> and closes it after <see cref="Stop"/>.
/// When there is no device (<c>deviceReady</c> false) an output must still report sources as playing and ending on
/// time, silently. Main thread only.
/// </summary>
public interface IRaylibAudioOutput
{
    /// <summary>Called after the window opened and the device was (or failed to be) initialised, and again after it was reopened.</summary>
    void Start(EngineHost host, bool deviceReady);

    /// <summary>Called every frame after drawing: start, stop and update sounds from the audio sources.</summary>
    void Update(EngineHost host);

    /// <summary>Called before the device closes (at the end, or to open it again): unload every sound.</summary>
    void Stop(EngineHost host);

    /// <summary>The device stayed open while something outside the game held it: let every voice that is not held go on.</summary>
    void Resume(EngineHost host);
}
