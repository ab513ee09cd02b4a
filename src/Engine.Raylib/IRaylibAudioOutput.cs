namespace Engine.Raylib;

/// <summary>
/// The bridge from the engine's audio model to raylib's audio device, set as <see cref="RaylibBackend.AudioOutput"/>.
/// The backend owns the device: it opens it before <see cref="Start"/> and closes it after <see cref="Stop"/>.
/// When there is no device (<c>deviceReady</c> false) an output must still report sources as playing and ending on
/// time, silently. Main thread only.
/// </summary>
public interface IRaylibAudioOutput
{
    /// <summary>Called once, after the window opened and the device was (or failed to be) initialised.</summary>
    void Start(EngineHost host, bool deviceReady);

    /// <summary>Called every frame after drawing: start, stop and update sounds from the audio sources.</summary>
    void Update(EngineHost host);

    /// <summary>Called once before the device closes: unload every sound.</summary>
    void Stop(EngineHost host);
}
