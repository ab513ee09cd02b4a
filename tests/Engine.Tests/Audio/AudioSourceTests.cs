/*
 * Checks how AudioSource, AudioListener and AudioSystem keep playback time and what they tell an
 * audio output. Each test steps the host by hand, so positions and endings follow from the step
 * lengths alone. RecordingOutput writes the calls down as text, and the tests compare those lines
 * with the source's own state. Each start of a sound gets the next voice number from 1, so the
 * numbers in the expected lines follow the order of the starts.
 */
namespace Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    private readonly EngineHost _host = TestHost.Create();
    private readonly RecordingOutput _output = new();
    private readonly AudioSource _source;
    private readonly AudioClip _oneSecond = AudioClip.Silent("one", 1.0, 1, 8000);
    private readonly AudioClip _quarter = AudioClip.Silent("quarter", 0.25, 1, 8000);

    /// <summary>
    /// The output is in place before anything plays, so the record holds every call from voice 1
    /// on.
    /// </summary>
    public AudioSourceTests()
    {
        _host.GetOrAddSystem<AudioSystem>().Output = _output;
        _source = new SceneObject("Speaker").AddComponent<AudioSource>();
        _source.Clip = _oneSecond;
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 0.5)]
    [InlineData(0.5f, 2.0)]
    public void A_clip_ends_after_its_length_divided_by_the_pitch(float pitch, double seconds)
    {
        _source.Pitch = pitch;
        _source.Play();

        // Stops one step short of the end. At pitch 2 the clip lasts 1 / 2 = 0.5 s, so 0.375 s
        // have passed and Time reads 0.375 × 2 = 0.75: Time counts clip seconds, not real ones.
        _host.StepSeconds(seconds - 0.125, 0.125);
        Assert.True(_source.IsPlaying);
        Assert.Equal((float)((seconds - 0.125) * pitch), _source.Time, 5);

        _host.Step(0.125);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0f, _source.Time);
        Assert.Equal(["play 1 one 0 pitch " + pitch, "stop 1"], _output.Lines);
    }

    [Fact]
    public void Sound_runs_on_real_time_whatever_the_time_scale()
    {
        _host.Time.TimeScale = 0f;
        _source.Play();
        // One real second is the clip's full length. Were the position advanced by scaled time, it
        // would still be at 0 and the source still playing.
        _host.StepSeconds(1.0, 0.25);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_its_position_and_keeps_playing()
    {
        _source.Loop = true;
        _source.Play();
        // Two full rounds and half of a third: 2.5 − 2 × 1.0 = 0.5.
        _host.StepSeconds(2.5, 0.25);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.5f, _source.Time, 5);
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_goes_on_from_there()
    {
        _source.Play();
        _host.Step(0.25);
        _source.Pause();
        // Five seconds would outlast the one-second clip several times over, so an unchanged
        // position proves that the pause stops the clock.
        _host.StepSeconds(5, 0.25);
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsPaused);
        Assert.Equal(0.25f, _source.Time);

        _source.UnPause();
        _host.Step(0.5);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.75f, _source.Time);
        Assert.Contains("pause 1 True", _output.Lines);
        Assert.Contains("pause 1 False", _output.Lines);
    }

    [Fact]
    public void Play_restarts_a_playing_clip_and_starts_a_stopped_one_where_Time_was_set()
    {
        _source.Play();
        _host.Step(0.5);
        // The second Play ends voice 1 and starts voice 2 at 0, which is why the last start in
        // this test is voice 3.
        _source.Play();
        Assert.Equal(0f, _source.Time);

        _source.Stop();
        // Set while stopped, Time is kept as the starting point of the next Play. One step later
        // it reads 0.75 + 0.125 = 0.875.
        _source.Time = 0.75f;
        _source.Play();
        _host.Step(0.125);
        Assert.Equal(0.875f, _source.Time);
        Assert.Equal("play 3 one 0.75 pitch 1", _output.Lines[^1]);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_each_other_and_count_as_playing()
    {
        _source.PlayOneShot(_quarter, 0.5f);
        _source.PlayOneShot(_quarter);
        Assert.True(_source.IsPlaying);
        _host.Step(0.125);
        // The first two one-shots run from 0 to 0.25 s, this one from 0.125 to 0.375 s. The source
        // counts as playing until the last of them ends, though its main clip was never started.
        _source.PlayOneShot(_quarter);
        _host.Step(0.125);
        Assert.True(_source.IsPlaying); // the third one-shot has 0.125 s left

        _host.Step(0.125);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _host.GetSystem<AudioSystem>()!.ActiveSourceCount);
    }

    [Fact]
    public void Stop_ends_one_shots_too()
    {
        _source.Play();
        _source.PlayOneShot(_quarter);
        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.Equal(["play 1 one 0 pitch 1", "play 2 quarter 0 pitch 1", "stop 1", "stop 2"], _output.Lines);
    }

    [Fact]
    public void Volumes_reaching_the_output_combine_source_one_shot_scale_and_listener()
    {
        _source.Volume = 0.5f;
        _source.Play();
        _source.PlayOneShot(_quarter, 0.5f);
        // Changed after both sounds began, so the new volumes must be sent to running voices: 0.5
        // × 0.5 = 0.25 for the clip and 0.5 × 0.5 × 0.5 = 0.125 for the one-shot.
        AudioListener.Volume = 0.5f;

        Assert.Equal(0.25f, _output.Volumes[1]);
        Assert.Equal(0.125f, _output.Volumes[2]);
    }

    [Fact]
    public void The_listener_pause_holds_every_sound_without_stopping_it()
    {
        _source.Play();
        AudioListener.Pause = true;
        _host.StepSeconds(3, 0.25);
        // Unlike the source's own Pause, the listener pause leaves IsPlaying true: the source
        // still means to play, only its time stands still.
        Assert.True(_source.IsPlaying);
        Assert.Equal(0f, _source.Time);
        Assert.Contains("pause 1 True", _output.Lines);

        AudioListener.Pause = false;
        _host.Step(0.5);
        Assert.Equal(0.5f, _source.Time);
    }

    [Fact]
    public void A_held_game_holds_every_sound_and_lets_it_go_on_afterwards()
    {
        _source.Play();
        _host.Step(0.25);
        _host.Time.Hold = true;
        // Three seconds pass under the hold without counting. Afterwards 0.5 s brings the position
        // to 0.25 + 0.5 = 0.75, and the last 0.25 s ends the clip.
        _host.StepSeconds(3, 0.25);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.25f, _source.Time);
        Assert.Equal("pause 1 True", _output.Lines[^1]);

        _host.Time.Hold = false;
        _host.Step(0.5);
        Assert.Equal("pause 1 False", _output.Lines[^1]);
        Assert.Equal(0.75f, _source.Time);
        _host.Step(0.25);
        Assert.False(_source.IsPlaying);

        // Under the listener pause a hold ending changes nothing: the sound stays held.
        _source.Play();
        AudioListener.Pause = true;
        _host.Time.Hold = true;
        _host.Step(0.25);
        _host.Time.Hold = false;
        _host.Step(0.25);
        Assert.Equal(0f, _source.Time);
        // This is the second Play, so the voice is 2. A "pause 2 False" as the last line would
        // mean that the end of the hold had overridden the listener pause.
        Assert.Equal("pause 2 True", _output.Lines[^1]);
        AudioListener.Pause = false;
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        _source.Play();
        _source.Clip = _quarter;
        Assert.False(_source.IsPlaying);
        Assert.Equal("stop 1", _output.Lines[^1]);
    }

    [Fact]
    public void Disabling_stops_the_source_and_a_disabled_source_refuses_to_play()
    {
        // Collects every log message, so the exact comparison below also shows that disabling the
        // source logs nothing itself.
        var warnings = new List<string>();
        _host.Log.MessageReceived += m => warnings.Add(m.Text);
        _source.Play();

        _source.Enabled = false;
        Assert.False(_source.IsPlaying);
        _source.Play();

        Assert.False(_source.IsPlaying);
        Assert.Equal(["Play refused: the audio source on 'Speaker' is not active and enabled in a scene."], warnings);
    }

    [Fact]
    public void A_negative_pitch_is_refused()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => _source.Pitch = -1f);
        Assert.Contains("'Speaker'", e.Message);
    }

    [Fact]
    public void A_new_output_is_told_every_playing_and_paused_sound_where_it_stands()
    {
        _source.Loop = true;
        _source.Volume = 0.5f;
        _source.Play();
        _host.Step(0.25);
        _source.PlayOneShot(_quarter, 0.5f);
        _host.Step(0.125);
        var other = new SceneObject("Other").AddComponent<AudioSource>();
        other.Clip = _oneSecond;
        other.Play();
        other.Pause();

        // The device was lost and opened again: the output starts empty.
        var reopened = new RecordingOutput();
        var system = _host.GetSystem<AudioSystem>()!;
        system.Output = reopened;
        // Replaying sends each voice under its old number with its present position and volume.
        // The exact list shows that setting Output and replaying together announce each voice only
        // once. The one-shot's volume is 0.5 × 0.5 = 0.25.
        system.ReplayVoices();

        // 0.25 + 0.125 s into the loop, 0.125 s into the one-shot; the paused source comes back held.
        Assert.Equal(["play 1 one 0.375 pitch 1", "play 2 quarter 0.125 pitch 1", "play 3 one 0 pitch 1", "pause 3 True"], reopened.Lines);
        Assert.Equal(0.5f, reopened.Volumes[1]);
        Assert.Equal(0.25f, reopened.Volumes[2]);
    }

    /// <summary>
    /// Notes each call as a line of text, in order. Volumes go to a dictionary instead, where the
    /// latest value per voice wins, so volume changes do not disturb tests that compare the full
    /// list of lines.
    /// </summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public List<string> Lines { get; } = new();
        public Dictionary<int, float> Volumes { get; } = new();

        public void Play(int voice, AudioClip clip, double position, float volume, float pitch, bool loop)
        {
            Lines.Add($"play {voice} {clip.Name} {position} pitch {pitch}");
            Volumes[voice] = volume;
        }

        public void Stop(int voice) => Lines.Add($"stop {voice}");
        public void SetPaused(int voice, bool paused) => Lines.Add($"pause {voice} {paused}");
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
        public void SetPitch(int voice, float pitch) => Lines.Add($"pitch {voice} {pitch}");
        public void SetLoop(int voice, bool loop) => Lines.Add($"loop {voice} {loop}");
        public void Seek(int voice, double position) => Lines.Add($"seek {voice} {position}");
    }
}
