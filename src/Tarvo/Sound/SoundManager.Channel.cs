using Engine;

namespace Tarvo;

public sealed partial class SoundManager
{
    /// <summary>
    /// One player of the manager: an audio source on a child object, with its requested and faded levels in dB, a
    /// pending start (delay, clip still loading), fades and end detection.
    /// </summary>
    internal sealed class Channel
    {
        private readonly SoundManager _owner;
        private bool _playRequested;
        private bool _actuallyStarted;
        private float _delay;
        private float _fadeSpeed;
        private float _fadedVolume;
        private bool _paused;
        private float _lastTime;

        public Channel(SoundManager owner, AudioSource source)
        {
            _owner = owner;
            Source = source;
        }

        public AudioSource Source { get; }

        /// <summary>The source was told to play and has not stopped.</summary>
        public bool Playing { get; private set; }

        /// <summary>The clip this channel holds a reference to.</summary>
        public Clip? Clip { get; private set; }

        /// <summary>The requested level in dB, capped at 0.</summary>
        public float BaseVolume { get; private set; }

        /// <summary>The level last given to the source in dB (faded level plus the manager's modifier).</summary>
        public float Volume { get; private set; }

        /// <summary>When the sound should end; the largest time for a looping sound.</summary>
        public DateTime EstimatedEndTime { get; private set; }

        public bool Busy => _playRequested || Playing;

        public bool Looping => Source.Loop;

        public string? ClipName => Clip?.Name;

        /// <summary>Faded level in dB before the manager's modifiers.</summary>
        public float FadedVolume
        {
            get => _fadedVolume;
            set => _fadedVolume = value;
        }

        public bool Paused
        {
            get => _paused;
            set => _paused = value;
        }

        public void Update(float volumeModifier, float silenceDb, float deltaTime)
        {
            if (_paused) return;
            if (_playRequested)
            {
                float before = _delay;
                _delay -= deltaTime;
                if (before > 0f || Clip!.Loading) return;
                _playRequested = false;
                if (Clip.AudioClip == null)
                {
                    // The load failed: give the clip back and stay idle.
                    StopImmediately();
                    return;
                }
                Source.Clip = Clip.AudioClip;
                Source.Play();
                Playing = true;
            }
            if (!Playing) return;

            // A zero step adds nothing; skipping it also keeps an instant fade (infinite speed) from giving NaN.
            if (_fadeSpeed != 0f && deltaTime > 0f)
            {
                _fadedVolume = Math.Clamp(_fadedVolume + _fadeSpeed * deltaTime, silenceDb, 0f);
                if (_fadeSpeed > 0f && _fadedVolume >= BaseVolume)
                {
                    // A fade-in ends at the requested level rather than running on to full scale.
                    _fadedVolume = BaseVolume;
                    _fadeSpeed = 0f;
                }
                if (_fadeSpeed < 0f && _fadedVolume <= silenceDb)
                {
                    StopImmediately();
                    return;
                }
            }

            if (Source.IsPlaying)
            {
                _lastTime = Source.Time;
                float level = _fadedVolume + volumeModifier;
                if (level != Volume)
                {
                    Volume = level;
                    Source.Volume = FromDecibel(level);
                }
                if (Source.Time != 0f) _actuallyStarted = true;
            }
            else if (_actuallyStarted || (!Looping && _owner.Now >= EstimatedEndTime))
            {
                // A sound shorter than one update can end before its position was ever seen past 0: its expected
                // end having passed tells it apart from a start the platform has not begun yet.
                if (Looping)
                {
                    // The platform stopped it (for example in the background): go on where it was.
                    Source.Time = _lastTime;
                    Source.Play();
                }
                else
                {
                    StopImmediately();
                }
            }
        }

        public void StopImmediately()
        {
            Source.Stop();
            Clip?.Release();
            Clip = null;
            _playRequested = false;
            _actuallyStarted = false;
            Playing = false;
        }

        /// <summary>Fades to silence over <paramref name="fadeDuration"/> seconds, then stops; 0 stops on the next update with time passing.</summary>
        public void StopWithFade(float fadeDuration, float silenceDb)
        {
            float speed = (silenceDb - BaseVolume) / fadeDuration;
            // A zero duration, or a level already at silence, would give no (or no finite) downward speed: drop at once instead.
            _fadeSpeed = speed < 0f && !float.IsNaN(speed) ? speed : float.NegativeInfinity;
        }

        public void Request(Clip clip, float volume, float volumeModifier, bool loop, float pitch, float delay, float fadeInDuration, bool startPaused, float silenceDb)
        {
            if (clip.Exception != null) return;
            StopImmediately();
            BaseVolume = Volume = Math.Min(volume, 0f);
            Source.Loop = loop;
            Source.Pitch = pitch;
            clip.AddReference();
            Clip = clip;
            _playRequested = true;
            if (fadeInDuration > 0f)
            {
                _fadeSpeed = (volume - silenceDb) / fadeInDuration;
                _fadedVolume = silenceDb;
            }
            else
            {
                _fadeSpeed = 0f;
                _fadedVolume = volume;
            }
            Source.Volume = FromDecibel(_fadedVolume + volumeModifier);
            _delay = delay;
            _paused = startPaused;
            Update(volumeModifier, silenceDb, 0f);
            EstimatedEndTime = loop ? DateTime.MaxValue : _owner.Now.AddSeconds(clip.Length);
        }
    }
}
