using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// Plays the fight's short sound effects (strikes, joint springs, hits, blocks) from one scene object that outlives
/// level changes. It keeps two pools of audio sources on its own object that grow to the largest number of sounds
/// heard at once: one for <see cref="Play"/> (the source's own clip, for looping or replaceable sounds) and one for
/// overlapping <see cref="PlayOneShot"/> plays. Every overlapping sound gets a source of its own, so setting the pitch
/// of a free source never bends a sound already playing.
/// </summary>
/// <remarks>
/// <para>Not the framework kit's <c>Tarvo.SoundManager</c> (music and effect channels, clip cache): this one lives in
/// the global namespace and callers reach it through <see cref="Instance"/>, treating a missing instance as silence.</para>
/// <para>One per engine host: a second manager destroys its own object when it is created and the first keeps serving.
/// Pools only grow; sources are never removed. Volumes are linear (0 to 1), pitches speed factors (0 or more; a
/// negative or non-finite pitch throws from the audio source). Main thread only.</para>
/// </remarks>
public sealed class SoundManager : Behaviour
{
    // One manager per engine host, looked up through the host's scene: hosts on other threads (and a host shut down
    // without destroying its scene) never see each other's manager.
    private static readonly ConditionalWeakTable<Scene, SoundManager> _instance = new();

    private readonly List<AudioSource> _playSources = new();
    private readonly List<AudioSource> _oneShotSources = new();

    /// <summary>The live manager of the current engine host, or null.</summary>
    public static SoundManager? Instance =>
        Scene.Current is { } scene && _instance.TryGetValue(scene, out var manager) && !manager.IsDestroyed ? manager : null;

    /// <summary>Sources made for <see cref="Play"/> so far.</summary>
    public int PlaySourceCount => _playSources.Count;

    /// <summary>Sources made for <see cref="PlayOneShot"/> so far.</summary>
    public int OneShotSourceCount => _oneShotSources.Count;

    protected override void Awake()
    {
        var scene = SceneObject.Scene!;
        if (_instance.TryGetValue(scene, out var first) && first != this && !first.IsDestroyed)
        {
            Destroy(SceneObject);
            return;
        }
        _instance.AddOrUpdate(scene, this);
        scene.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        var scene = SceneObject.Scene;
        if (scene != null && _instance.TryGetValue(scene, out var current) && current == this) _instance.Remove(scene);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> as the clip of the first pooled source that is silent (a new one when all are
    /// busy), at <paramref name="volume"/> and <paramref name="pitch"/>. Nothing for an empty clip.
    /// </summary>
    public void Play(AudioClip? clip, float volume, float pitch)
    {
        if (clip == null) return;
        var source = FreeSource(_playSources);
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Play();
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on the first pooled one-shot source that is silent (a new one when all are
    /// busy), at <paramref name="pitch"/> and with <paramref name="volume"/> as the volume scale. Nothing for an empty clip.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volume, float pitch)
    {
        if (clip == null) return;
        var source = FreeSource(_oneShotSources);
        source.Pitch = pitch;
        source.PlayOneShot(clip, volume);
    }

    private AudioSource FreeSource(List<AudioSource> pool)
    {
        for (int i = 0; i < pool.Count; i++)
        {
            if (!pool[i].IsPlaying) return pool[i];
        }
        var added = SceneObject.AddComponent<AudioSource>();
        pool.Add(added);
        return added;
    }
}
