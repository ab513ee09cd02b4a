/*
 * Drives RaylibAudioOutput through real AudioSource and AudioListener calls on a headless host,
 * then reads the outcome off FakeSoundDevice. The output turns each voice into a device sound. A
 * voice that starts at the beginning plays an alias of a whole-clip base sound, and one that
 * starts later plays its own cropped base sound. The tests therefore tell the two apart by Bases,
 * Aliases and StartFrame. Sound ends are simulated with Finish, and the output notices them only
 * when Update runs.
 */
using Engine.Raylib.Audio;

namespace Engine.Raylib.Tests.Playback;

/// <summary>The audio output's mapping of engine voices onto raylib sounds, on a device in memory.</summary>
public class RaylibAudioOutputTests : IDisposable
{
    /// <summary>
    /// Samples per second of the test clips. A mono clip of Rate samples lasts exactly one second,
    /// so a time in seconds times Rate gives the expected start frame.
    /// </summary>
    private const int Rate = 8000;
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side cannot see
    /// or delete each other's files.
    /// </summary>
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "moltgrip-raylib-audio-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;
    private readonly FakeSoundDevice _device = new();
    private readonly RaylibAudioOutput _output;
    private readonly AudioClip _oneSecond = new("one", new float[Rate], 1, Rate);

    /// <summary>
    /// The folder has to exist before the host takes it as AssetsRoot. The headless backend is no
    /// audio output, so the output under test is attached by hand, and this must happen before a
    /// test plays anything.
    /// </summary>
    public RaylibAudioOutputTests()
    {
        Directory.CreateDirectory(_assets);
        _host = new EngineHost(new HeadlessBackend(64, 64), new EngineHostOptions { Seed = 1, LogConsole = null, AssetsRoot = _assets, DataDirectory = null });
        _output = new RaylibAudioOutput(_device);
        _output.Attach(_host);
    }

    /// <summary>
    /// The host goes first, so that it is finished with the assets folder before the folder is
    /// deleted. An IOException during the delete is swallowed, because a leftover temporary folder
    /// should not fail a test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_assets, true); } catch (IOException) { }
    }

    /// <summary>
    /// Makes a source on a scene object of its own, so that pausing or changing one leaves the
    /// others alone. Without a clip it gets the shared one-second clip, which is what lets several
    /// sources share one base sound.
    /// </summary>
    private AudioSource Source(AudioClip? clip = null, bool loop = false)
    {
        var s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.Clip = clip ?? _oneSecond;
        s.Loop = loop;
        return s;
    }

    [Fact]
    public void After_the_device_was_held_from_outside_voices_go_on_except_those_the_game_holds()
    {
        var playing = Source();
        playing.Play();
        var paused = Source();
        paused.Play();
        paused.Pause();
        // Sorting by handle puts the playing source's alias first and the paused one's second,
        // relying on handles that rise in order of creation.
        var aliases = _device.Aliases.OrderBy(a => a.Handle).ToArray();
        Assert.Equal(2, aliases.Length);
        // Something outside the game paused every sound on the device.
        foreach (var a in aliases) _device.Pause(a.Handle);

        // Resume has to consult what the engine wants of each voice. Releasing every sound on the
        // device would also start the one the game itself had paused.
        _output.Resume();
        Assert.False(aliases[0].Paused);
        Assert.True(aliases[1].Paused);
    }

    [Fact]
    public void Voices_of_one_clip_share_its_sound_through_aliases_with_their_own_volume()
    {
        var a = Source();
        var b = Source();
        a.Volume = 0.5f;
        AudioListener.Volume = 0.5f;
        a.Play();
        b.Play();
        b.PlayOneShot(_oneSecond, 0.5f);

        // Three voices of the same clip must load its samples once. Start frame 0 marks the sound
        // that holds the whole clip.
        var sound = Assert.Single(_device.Bases);
        Assert.Equal(0, sound.StartFrame);
        var aliases = _device.Aliases.ToList();
        Assert.Equal(3, aliases.Count);
        Assert.All(aliases, x => Assert.Equal(sound.Handle, x.AliasOf));
        Assert.All(aliases, x => Assert.True(x.Playing));
        // Source volume × one-shot scale × listener volume: 0.5 × 1 × 0.5 = 0.25 for a, 1 × 1 ×
        // 0.5 = 0.5 for b, and 1 × 0.5 × 0.5 = 0.25 for the one-shot.
        Assert.Equal([0.25f, 0.5f, 0.25f], aliases.Select(x => x.Volume));

        // A listener change must reach voices that are already playing. With the factor back at 1,
        // only source volume and one-shot scale remain.
        AudioListener.Volume = 1f;
        Assert.Equal([0.5f, 1f, 0.5f], aliases.Select(x => x.Volume));
        Assert.Equal(0, sound.Plays); // the clip's own sound only holds the samples
    }

    [Fact]
    public void Listener_and_source_pauses_hold_the_sound_and_resume_it_in_place()
    {
        var s = Source();
        s.Play();
        var alias = Assert.Single(_device.Aliases);

        // Two independent holds overlap here: the listener's begins first and ends first, while
        // the source's begins in between. The alias may run again only when both are gone.
        AudioListener.Pause = true;
        Assert.True(alias.Paused);
        s.Pause();
        AudioListener.Pause = false;
        Assert.True(alias.Paused); // the source's own pause still holds it
        s.UnPause();
        Assert.False(alias.Paused);
        Assert.Equal(1, alias.Plays); // resumed, not restarted

        AudioListener.Pause = true;
        // A voice created during the listener pause never saw the pause begin, so the hold has to
        // be applied at its start. The test takes the last alias as the newest one.
        var late = Source();
        late.Play();
        Assert.True(_device.Sounds[_device.Aliases.Last().Handle].Paused); // started under a listener pause: held at once
    }

    [Fact]
    public void Pitch_goes_to_the_sound_and_pitch_zero_holds_it()
    {
        var s = Source();
        s.Pitch = 1.5f;
        s.Play();
        var alias = Assert.Single(_device.Aliases);
        Assert.Equal(1.5f, alias.Pitch);

        s.Pitch = 0f;
        Assert.True(alias.Paused);
        Assert.Equal(1.5f, alias.Pitch); // raylib cannot take 0; the hold stands in for it
        // A pitch above zero has to do two things at once: lift the hold that pitch 0 placed and
        // hand the new value to the device.
        s.Pitch = 2f;
        Assert.False(alias.Paused);
        Assert.Equal(2f, alias.Pitch);
    }

    [Fact]
    public void A_start_or_seek_past_the_beginning_plays_a_sound_cropped_to_the_rest_of_the_clip()
    {
        var s = Source();
        // 0.25 s × 8000 = frame 2000. An alias shares all the samples of its base, so a late start
        // needs a base sound of its own that is played directly, which is why no alias is
        // expected.
        s.Time = 0.25f;
        s.Play();
        var cropped = _device.Bases.Single(x => x.StartFrame != 0);
        Assert.Equal(Rate / 4, cropped.StartFrame);
        Assert.True(cropped.Playing);
        Assert.Empty(_device.Aliases);

        // Seeking cannot move the cropped sound, so it is replaced by one that starts at 0.75 ×
        // 8000 = frame 6000. The old one must be freed, or each seek would leave a sound behind on
        // the device.
        s.Time = 0.75f;
        Assert.False(_device.Sounds.ContainsKey(cropped.Handle)); // the first copy is freed
        var moved = _device.Bases.Single(x => x.StartFrame != 0);
        Assert.Equal(Rate * 3 / 4, moved.StartFrame);
        Assert.True(moved.Playing);

        // Back at the beginning, no crop is needed: the voice returns to an alias of the shared
        // whole-clip sound.
        s.Time = 0f;
        Assert.DoesNotContain(_device.Bases, x => x.StartFrame != 0);
        Assert.True(Assert.Single(_device.Aliases).Playing);
    }

    [Fact]
    public void A_seek_while_paused_stays_paused()
    {
        var s = Source();
        s.Play();
        s.Pause();
        // The seek swaps the device sound, and the new sound knows nothing of the earlier pause.
        // The hold has to be carried over to it, or the seek would make a paused voice audible.
        s.Time = 0.5f;
        var moved = _device.Bases.Single(x => x.StartFrame != 0);
        Assert.True(moved.Paused);
        s.UnPause();
        Assert.True(_device.IsPlaying(moved.Handle));
    }

    [Fact]
    public void A_looping_voice_is_replayed_from_the_start_when_its_sound_ends()
    {
        var s = Source(loop: true);
        // The first round covers only the second half of the clip, so it runs on a cropped sound.
        // Later rounds must start from frame 0 and therefore need a different sound.
        s.Time = 0.5f;
        s.Play();
        var cropped = _device.Bases.Single(x => x.StartFrame != 0);

        _output.Update();
        Assert.True(cropped.Playing); // still going: nothing to do

        _device.Finish(cropped.Handle);
        _output.Update();
        Assert.False(_device.Sounds.ContainsKey(cropped.Handle));
        var alias = Assert.Single(_device.Aliases); // the next rounds play the whole clip
        Assert.True(alias.Playing);

        // From the second round on, the same alias is played again rather than replaced, so its
        // play count goes from 1 to 2.
        _device.Finish(alias.Handle);
        _output.Update();
        Assert.True(alias.Playing);
        Assert.Equal(2, alias.Plays);

        // The sound ends while the voice is held. Update sees a finished looping voice here and
        // must still leave it silent.
        s.Pause();
        _device.Finish(alias.Handle);
        _output.Update();
        Assert.False(alias.Playing); // a held voice is not restarted

        s.Loop = false;
        s.UnPause();
        _output.Update();
        Assert.False(alias.Playing); // nor one that stopped looping
    }

    [Fact]
    public void A_looping_voice_started_at_the_very_end_comes_round_to_the_start()
    {
        var s = Source(loop: true);
        // The position equals the clip's length, so a crop would hold zero frames. The voice
        // exists without a device sound until Update begins the next round.
        s.Time = 1f;
        s.Play();
        Assert.Empty(_device.Aliases); // nothing left to hear in this round
        _output.Update();
        Assert.True(Assert.Single(_device.Aliases).Playing);
    }

    [Fact]
    public void Stopping_frees_the_voice_and_the_clip_sound_goes_when_the_store_releases_the_clip()
    {
        WavWriter.WriteFile(Path.Combine(_assets, "beep.wav"), new AudioClip("beep", new float[Rate / 2], 1, Rate));
        var clip = _host.Resources.Load<AudioClip>("beep")!;
        var s = Source(clip);
        s.Play();
        // One base sound for the clip plus one alias for the voice.
        Assert.Equal(2, _device.Sounds.Count);

        // The alias still reads the base sound's samples, so the release can only be noted here.
        // Both sounds are freed when the last voice of the clip stops.
        _host.Resources.Release(clip);
        Assert.Equal(2, _device.Sounds.Count); // still playing: kept
        s.Stop();
        Assert.Empty(_device.Sounds);
        Assert.Equal(0, _output.LoadedClipCount);

        s.Play(); // the same object handed out again later plays from a fresh copy
        Assert.Equal(2, _device.Sounds.Count);
        s.Stop();
        Assert.Equal(1, _output.LoadedClipCount); // not released this time: cached for the next play
        _host.Resources.UnloadUnusedAssets();
        Assert.Equal(1, _output.LoadedClipCount); // the store no longer holds it, so it is not told
    }

    [Fact]
    public void A_clip_of_no_samples_and_a_start_at_the_end_make_no_sound_and_keep_time()
    {
        // With no samples there is no base sound to load, so neither Play nor PlayOneShot may try
        // to make an alias of it.
        var empty = new AudioClip("empty", [], 1, Rate);
        var s = Source(empty);
        s.Play();
        s.PlayOneShot(empty);
        Assert.Empty(_device.Sounds); // and no alias was asked of the missing sound

        var t = Source();
        t.Time = 1f;
        t.Play();
        Assert.DoesNotContain(_device.Sounds.Values, x => x.StartFrame != 0);

        var u = Source();
        u.Play();
        // Eight steps of 0.125 s reach the clip's exact end. The test never calls Finish, so the
        // stop comes from the engine's own clock. The zero voice count also covers the empty and
        // at-the-end voices above, which must not linger.
        _host.StepSeconds(1.0, 0.125);
        Assert.False(u.IsPlaying);
        Assert.Equal(0, _output.VoiceCount); // the timeline's end stopped the voice
    }

    [Fact]
    public void Closing_frees_every_sound_and_detaches()
    {
        var s = Source(loop: true);
        // The half-second offset yields a cropped base sound, and the next source adds a
        // whole-clip base with its alias, so closing has each kind of sound to free.
        s.Time = 0.5f;
        s.Play();
        Source().Play();
        _output.Close();
        Assert.Empty(_device.Sounds);
        Assert.Null(_host.GetSystem<AudioSystem>()!.Output);
        s.Stop(); // ignored quietly
    }
}
