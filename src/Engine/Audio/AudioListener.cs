namespace Engine;

/// <summary>
/// The ear of the scene, usually on the main camera. The listener settings are global to the host:
/// <see cref="Pause"/> holds every sound where it is (the app going to the background, an ad on screen) and
/// <see cref="Volume"/> scales everything heard.
/// </summary>
/// <remarks>Main thread only; the static members act on the audio of the host current on the calling thread.</remarks>
public sealed class AudioListener : Behaviour
{
    /// <summary>Holds every sound of the current host at its position while true.</summary>
    public static bool Pause
    {
        get => Audio.Paused;
        set => Audio.Paused = value;
    }

    /// <summary>Linear volume of everything heard, 0 to 1.</summary>
    public static float Volume
    {
        get => Audio.Volume;
        set => Audio.Volume = value;
    }

    private static AudioSystem Audio => EngineHost.RequireCurrent().GetOrAddSystem<AudioSystem>();
}
