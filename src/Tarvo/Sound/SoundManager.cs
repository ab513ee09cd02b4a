using Engine;
using Tarvo.HyperCasual;

namespace Tarvo;

/// <summary>
/// The kit's audio player: two music channels that cross-fade (with reservation of a next track), a fixed set of
/// sound-effect channels with a choice of which channel a new effect takes, levels in decibels (0 dB full scale,
/// <see cref="SilenceThresholdDb"/> silence) with a master fade, and a cache of clips loaded asynchronously by name
/// from the resource store with least-recently-used eviction of clips no channel holds.
/// </summary>
/// <remarks>
/// It does not run by itself: its owner calls <see cref="ManualStart"/> once and <see cref="ManualUpdate"/> every
/// frame with the frame's unscaled seconds. Main thread only. Before <see cref="ManualStart"/> and after
/// <see cref="Dispose"/> there are no channels: plays return <see cref="NoChannel"/> and other calls do nothing.
/// Failed clip loads are logged as exceptions and play nothing. The settings (<c>seChannelCount</c>,
/// <c>assetRootPath</c>, <c>silenceDb</c>, <c>clipCacheSize</c>) come from the scene and take effect at start.
/// </remarks>
public sealed partial class SoundManager : Behaviour, IDisposable, ISystemSound
{
    /// <summary>Overlap value that turns a music request into a reservation.</summary>
    public const float OverlapDurationUntilEnd = float.NegativeInfinity;

    /// <summary>Returned by <see cref="PlaySe"/> and <see cref="PlaySeIfLouder"/> when nothing played.</summary>
    public const int NoChannel = -2147483647;

    // Each engine host runs on its own thread; the instance is that thread's manager.
    [ThreadStatic] private static SoundManager? _instance;

    [Serialized] private int seChannelCount = 4;
    [Serialized] private float masterVolume;
    [Serialized] private float bgmVolume;
    [Serialized] private float seVolume;
    [Serialized] private string assetRootPath = string.Empty;
    [Serialized] private float silenceDb = -80f;
    [Serialized] private int clipCacheSize = 32;

    private Channel[]? seChannels;
    private Channel[]? bgmChannels;
    private int nextBgmChannelIndex;
    private ClipManager? clipManager;
    private bool bgmReserved;
    private float masterVolumeFadeStart;
    private float masterVolumeFadeTarget;
    private float masterVolumeFadeDuration;
    private float masterVolumeFadeTimer;
    private DateTime _clockOrigin;
    private EngineHost? _host;

    /// <summary>The started manager of this thread's engine host, or null; cleared when it is destroyed.</summary>
    public static SoundManager? Instance => _instance;

    /// <summary>Number of effect channels made at start (default 4).</summary>
    public int SeChannelCount
    {
        get => seChannelCount;
        set => seChannelCount = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The effect channel count is 0 or more.");
    }

    /// <summary>Folder of the clips in the resource store, read at start; a "/" is put between it and clip names.</summary>
    public string AssetRootPath
    {
        get => assetRootPath;
        set => assetRootPath = value ?? string.Empty;
    }

    /// <summary>Entries the clip cache holds before it evicts clips no channel holds (default 32), read at start.</summary>
    public int ClipCacheSize
    {
        get => clipCacheSize;
        set => clipCacheSize = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The clip cache size is 0 or more.");
    }

    /// <summary>Master level in dB, added to every channel. Writing it cancels a running master fade.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = value;
            masterVolumeFadeDuration = 0f;
        }
    }

    /// <summary>Level in dB added to the music channels.</summary>
    public float BgmVolume
    {
        get => bgmVolume;
        set => bgmVolume = value;
    }

    /// <summary>Level in dB added to the effect channels.</summary>
    public float SeVolume
    {
        get => seVolume;
        set => seVolume = value;
    }

    /// <summary>The level in dB that counts as silence (default −80): fades start and end there.</summary>
    public float SilenceThresholdDb => silenceDb;

    /// <summary>The system service's name for <see cref="SilenceThresholdDb"/>.</summary>
    float ISystemSound.SilenceDb => silenceDb;

    /// <summary>Either music channel is playing.</summary>
    public bool BgmPlaying => bgmChannels != null && (bgmChannels[0].Playing || bgmChannels[1].Playing);

    /// <summary>The current music channel is playing and loops.</summary>
    public bool BgmLooping => bgmChannels != null && CurrentBgm.Playing && CurrentBgm.Looping;

    /// <summary>Clip name of the current music channel, or null.</summary>
    public string? BgmName => bgmChannels == null ? null : CurrentBgm.ClipName;

    private Channel CurrentBgm => bgmChannels![1 - nextBgmChannelIndex];

    /// <summary>Engine real time as a date: the manager's notion of "now" for expected ends, steady under a manual clock.</summary>
    internal DateTime Now => _clockOrigin.AddSeconds(_host?.Time.RealtimeSinceStartup ?? 0f);

    internal IReadOnlyList<Channel> SeChannels => seChannels ?? [];

    internal IReadOnlyList<Channel> BgmChannels => bgmChannels ?? [];

    internal ClipManager? Clips => clipManager;

    /// <summary>20 × log10(<paramref name="value"/>) for a positive linear value, else the lowest finite float.</summary>
    public static float ToDecibel(float value) => value > 0f ? 20f * MathF.Log10(value) : float.MinValue;

    /// <summary>10^(<paramref name="decibel"/> ÷ 20): the linear volume of a level.</summary>
    public static float FromDecibel(float decibel) => MathF.Pow(10f, decibel / 20f);

    /// <summary>Creates the music and effect channels as child objects and the clip cache, and becomes the <see cref="Instance"/>.</summary>
    public void ManualStart()
    {
        if (SceneObject.Scene == null) throw new InvalidOperationException($"The sound manager on '{Name}' is not in a scene.");
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running on this thread.");
        if (bgmChannels != null) Dispose();
        _host = host;
        _clockOrigin = DateTime.Now.AddSeconds(-host.Time.RealtimeSinceStartup);
        bgmChannels = [MakeChannel("BgmChannel0"), MakeChannel("BgmChannel1")];
        seChannels = new Channel[seChannelCount];
        for (int i = 0; i < seChannels.Length; i++) seChannels[i] = MakeChannel("SeChannel" + i);
        string root = assetRootPath.Length == 0 || assetRootPath.EndsWith('/') ? assetRootPath : assetRootPath + "/";
        clipManager = new ClipManager(root, clipCacheSize, host.Resources, host.Log);
        _instance = this;
    }

    /// <summary>Advances loads, the master fade and every channel by <paramref name="deltaTime"/> seconds.</summary>
    public void ManualUpdate(float deltaTime)
    {
        if (clipManager == null || seChannels == null || bgmChannels == null) return;
        clipManager.Update();
        if (masterVolumeFadeDuration > 0f)
        {
            // The fade keeps writing its target after the end, until MasterVolume is written or a new fade starts.
            masterVolumeFadeTimer += deltaTime;
            float t = Math.Clamp(masterVolumeFadeTimer / masterVolumeFadeDuration, 0f, 1f);
            masterVolume = masterVolumeFadeStart + (masterVolumeFadeTarget - masterVolumeFadeStart) * t;
        }
        foreach (var c in seChannels) c.Update(masterVolume + seVolume, silenceDb, deltaTime);
        foreach (var c in bgmChannels) c.Update(masterVolume + bgmVolume, silenceDb, deltaTime);
        if (bgmReserved && !bgmChannels[nextBgmChannelIndex].Busy)
        {
            bgmChannels[1 - nextBgmChannelIndex].Paused = false;
            bgmReserved = false;
        }
    }

    /// <summary>Fades the master level linearly from its present value to <paramref name="targetVolume"/> dB; a duration of 0 or less changes nothing.</summary>
    public void FadeMasterVolume(float targetVolume, float duration)
    {
        if (!(duration > 0f)) return;
        masterVolumeFadeStart = masterVolume;
        masterVolumeFadeTarget = targetVolume;
        masterVolumeFadeDuration = duration;
        masterVolumeFadeTimer = 0f;
    }

    /// <summary>
    /// Switches the music to <paramref name="name"/> at <paramref name="volume"/> dB: the current track fades out over
    /// <paramref name="fadeOutDuration"/> seconds and the new one starts <paramref name="overlapDuration"/> seconds
    /// before that fade ends (0: after it; equal to the fade: at once; negative: after a gap).
    /// </summary>
    public void PlayBgm(string name, float volume = 0f, bool loop = true, float fadeOutDuration = 0.5f, float fadeInDuration = 0f, float overlapDuration = 0f, bool ignoreSame = true) =>
        RequestBgm(name, volume, loop, fadeOutDuration, fadeInDuration, overlapDuration, ignoreSame);

    /// <summary>Queues <paramref name="name"/> to start when the current music ends (never, while it loops).</summary>
    public void ReserveBgm(string name, float volume = 0f, bool loop = true, float fadeInDuration = 0f, bool ignoreSame = true) =>
        RequestBgm(name, volume, loop, 0f, fadeInDuration, OverlapDurationUntilEnd, ignoreSame);

    /// <summary>Fades the current music out over <paramref name="fadeDuration"/> seconds.</summary>
    public void StopBgm(float fadeDuration = 0.5f) => RequestBgm(null, 0f, true, fadeDuration, 0f, 0f, false);

    /// <summary>
    /// Plays <paramref name="name"/> at <paramref name="volume"/> dB on the channel already playing that clip (with
    /// <paramref name="stopSame"/>), else the first idle one, else the one whose sound ends first. Returns the channel
    /// index, or <see cref="NoChannel"/> when every channel is busy with a looping sound.
    /// </summary>
    public int PlaySe(string name, float volume = 0f, bool loop = false, bool stopSame = true, float pitch = 1f, float delay = 0f)
    {
        if (seChannels == null || clipManager == null) return NoChannel;
        int same = -1, firstIdle = -1, earliest = -1;
        var earliestEnd = DateTime.MaxValue;
        for (int i = 0; i < seChannels.Length; i++)
        {
            var c = seChannels[i];
            if (c.Busy)
            {
                if (stopSame && c.ClipName == name)
                {
                    c.StopImmediately();
                    same = i;
                    break;
                }
                if (c.EstimatedEndTime < earliestEnd)
                {
                    earliestEnd = c.EstimatedEndTime;
                    earliest = i;
                }
            }
            else if (firstIdle < 0)
            {
                firstIdle = i;
            }
        }
        int chosen = same >= 0 ? same : firstIdle >= 0 ? firstIdle : earliest;
        if (chosen < 0) return NoChannel;
        seChannels[chosen].Request(clipManager.Load(name), volume, seVolume + masterVolume, loop, pitch, delay, 0f, false, silenceDb);
        return chosen;
    }

    /// <summary>
    /// Plays <paramref name="name"/> once if a channel is free, or if it would be louder than the quietest channel
    /// already playing that clip (which it then replaces); else returns <see cref="NoChannel"/>.
    /// </summary>
    public int PlaySeIfLouder(string name, float volume = 0f, float pitch = 1f)
    {
        if (seChannels == null) return NoChannel;
        float threshold = float.MaxValue;
        Channel? replaced = null;
        foreach (var c in seChannels)
        {
            if (!c.Busy)
            {
                threshold = float.MinValue;
                replaced = c;
                break;
            }
            if (c.ClipName == name && c.Volume < threshold)
            {
                threshold = c.Volume;
                replaced = c;
            }
        }
        if (!(threshold < masterVolume + seVolume + volume)) return NoChannel;
        replaced?.StopImmediately();
        return PlaySe(name, volume, false, false, pitch, 0f);
    }

    /// <summary>Fades one effect channel out over <paramref name="fadeDuration"/> seconds; an index outside the channels is ignored.</summary>
    public void StopSe(int channelIndex, float fadeDuration = 0f)
    {
        if (seChannels == null || (uint)channelIndex >= (uint)seChannels.Length) return;
        seChannels[channelIndex].StopWithFade(fadeDuration, silenceDb);
    }

    /// <summary>Fades out every effect channel holding the clip <paramref name="name"/>.</summary>
    public void StopSe(string name, float fadeDuration = 0f)
    {
        if (seChannels == null) return;
        foreach (var c in seChannels)
        {
            if (c.ClipName == name) c.StopWithFade(fadeDuration, silenceDb);
        }
    }

    /// <summary>Stops every looping effect channel at once.</summary>
    public void StopAllLoopSe()
    {
        if (seChannels == null) return;
        foreach (var c in seChannels)
        {
            if (c.Looping) c.StopImmediately();
        }
    }

    /// <summary>Stops every effect channel at once.</summary>
    public void StopAllSe()
    {
        if (seChannels == null) return;
        foreach (var c in seChannels) c.StopImmediately();
    }

    /// <summary>Fades the music out (over 0.5 s, or on the next update when <paramref name="immediately"/>) and stops every effect at once.</summary>
    public void StopAll(bool immediately = false)
    {
        StopBgm(immediately ? 0f : 0.5f);
        StopAllSe();
    }

    /// <summary>Sets one effect channel's pitch; an index outside the channels is ignored.</summary>
    public void SetSePitch(int channelIndex, float pitch)
    {
        if (seChannels == null || (uint)channelIndex >= (uint)seChannels.Length) return;
        seChannels[channelIndex].Source.Pitch = pitch;
    }

    /// <summary>Sets one effect channel's faded level in dB; an index outside the channels is ignored.</summary>
    public void SetSeVolume(int channelIndex, float volume)
    {
        if (seChannels == null || (uint)channelIndex >= (uint)seChannels.Length) return;
        seChannels[channelIndex].FadedVolume = volume;
    }

    /// <summary>Starts loading clips into the cache without playing them.</summary>
    public void Preload(IEnumerable<string> names)
    {
        foreach (var n in names) Preload(n);
    }

    public void Preload(string name) => clipManager?.Load(name);

    /// <summary>The clip is in the cache and still loading.</summary>
    public bool IsClipLoading(string name) => clipManager != null && clipManager.TryGet(name, out var c) && c.Loading;

    public bool IsAnyClipLoading(IEnumerable<string> names)
    {
        foreach (var n in names)
        {
            if (IsClipLoading(n)) return true;
        }
        return false;
    }

    /// <summary>Releases every cached clip that no channel holds and that is not loading.</summary>
    public void UnloadUnused() => clipManager?.UnloadUnused();

    /// <summary>Stops and removes every channel and releases every cached clip. Runs on destruction too.</summary>
    public void Dispose()
    {
        var scene = SceneObject.Scene;
        foreach (var set in new[] { seChannels, bgmChannels })
        {
            if (set == null) continue;
            foreach (var c in set)
            {
                c.StopImmediately();
                scene?.Destroy(c.Source.SceneObject);
            }
        }
        seChannels = null;
        bgmChannels = null;
        clipManager?.Dispose();
        clipManager = null;
        bgmReserved = false;
        nextBgmChannelIndex = 0;
    }

    protected override void OnDestroy()
    {
        Dispose();
        if (_instance == this) _instance = null;
    }

    private Channel MakeChannel(string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(Transform, false);
        return new Channel(this, obj.AddComponent<AudioSource>());
    }

    private void RequestBgm(string? name, float volume, bool loop, float fadeOut, float fadeIn, float overlap, bool ignoreSame)
    {
        if (bgmChannels == null || clipManager == null) return;
        if (ignoreSame && name == BgmName) return;
        if (bgmReserved)
        {
            // A reserved track that has not started yet is dropped by any newer request, so that the track still
            // playing is again the current one: a stop then fades it and a new reservation waits behind it.
            CurrentBgm.StopImmediately();
            CurrentBgm.Paused = false;
            nextBgmChannelIndex = 1 - nextBgmChannelIndex;
            bgmReserved = false;
        }
        if (float.IsNegativeInfinity(overlap))
        {
            bgmReserved = true;
            fadeOut = 0f;
            overlap = 0f;
        }
        else
        {
            bgmReserved = false;
            var current = CurrentBgm;
            if (current.Busy)
            {
                current.StopWithFade(fadeOut, silenceDb);
            }
            else
            {
                fadeOut = 0f;
                if (overlap > 0f) overlap = 0f;
            }
        }
        if (!string.IsNullOrEmpty(name))
        {
            bgmChannels[nextBgmChannelIndex].Request(clipManager.Load(name), volume, bgmVolume + masterVolume, loop, 1f, fadeOut - overlap, fadeIn, bgmReserved, silenceDb);
        }
        nextBgmChannelIndex = 1 - nextBgmChannelIndex;
    }
}
