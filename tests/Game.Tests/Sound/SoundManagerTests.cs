/*
 * Checks how SoundManager hands out its audio sources and which manager counts as the instance.
 * Each test gets a headless host whose audio output only records what is started, so pitch and
 * volume can be read without a sound device. Sounds end only when the host is stepped; calls made
 * without a step between them therefore overlap.
 */
using Engine;

namespace Game.Tests.Sound;

public class SoundManagerTests : IDisposable
{
    private readonly EngineHost _host = TestHost.Create();
    private readonly RecordingAudioOutput _output;
    /// <summary>
    /// Short enough to have ended after the 0.2 s stepped in the test on reuse.
    /// </summary>
    private readonly AudioClip _burst = AudioClip.Silent("burst", 0.1, 1, 1000);
    private readonly AudioClip _loop = AudioClip.Silent("loop", 0.5, 1, 1000);
    private readonly SoundManager _manager;

    public SoundManagerTests()
    {
        _output = new RecordingAudioOutput(() => _host.Time.UnscaledTimeAsDouble);
        _host.GetOrAddSystem<AudioSystem>().Output = _output;
        // A new SceneObject joins the current host, so the host must be created before this line.
        _manager = new SceneObject("Sounds").AddComponent<SoundManager>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Three_overlapping_one_shots_take_three_sources_each_with_its_own_pitch()
    {
        SoundManager.Instance!.PlayOneShot(_burst, 1f, 0.9f);
        SoundManager.Instance.PlayOneShot(_burst, 1f, 1.05f);
        SoundManager.Instance.PlayOneShot(_burst, 0.5f, 1.2f);

        Assert.Equal(3, _manager.OneShotSourceCount);
        Assert.Equal([0.9f, 1.05f, 1.2f], _output.Played.Select(p => p.Pitch));
        Assert.Equal([1f, 1f, 0.5f], _output.Played.Select(p => p.Volume));
        Assert.Equal(0, _manager.PlaySourceCount);
    }

    [Fact]
    public void Sources_that_fell_silent_are_reused_and_the_pool_only_grows_to_the_largest_overlap()
    {
        _manager.PlayOneShot(_burst, 1f, 1f);
        _manager.PlayOneShot(_burst, 1f, 1f);
        // Four steps of 0.05 s, twice the length of the burst, so both sources have fallen silent.
        _host.StepSeconds(0.2, 0.05);

        _manager.PlayOneShot(_burst, 1f, 0.7f);
        Assert.Equal(2, _manager.OneShotSourceCount);
        var sources = _manager.SceneObject.Components.OfType<AudioSource>().ToList();
        // Components are listed in the order they were added. The first silent source is taken
        // again and the second stays idle.
        Assert.Equal(0.7f, sources[0].Pitch);
        Assert.True(sources[0].IsPlaying);
        Assert.False(sources[1].IsPlaying);
    }

    [Fact]
    public void Play_uses_its_own_pool_setting_clip_volume_and_pitch_and_a_busy_source_is_never_bent()
    {
        _manager.Play(_loop, 0.4f, 1.5f);
        _manager.PlayOneShot(_burst, 1f, 0.8f);
        _manager.Play(_loop, 1f, 0.5f);

        Assert.Equal(2, _manager.PlaySourceCount);
        Assert.Equal(1, _manager.OneShotSourceCount);
        // Both pools put their sources on the same scene object, so the list follows the calls:
        // index 0 and 2 belong to Play, index 1 to PlayOneShot.
        var sources = _manager.SceneObject.Components.OfType<AudioSource>().ToList();
        Assert.Equal((_loop, 0.4f, 1.5f), (sources[0].Clip, sources[0].Volume, sources[0].Pitch));
        Assert.Equal(0.8f, sources[1].Pitch);
        Assert.Equal((_loop, 1f, 0.5f), (sources[2].Clip, sources[2].Volume, sources[2].Pitch));
    }

    [Fact]
    public void An_empty_clip_is_ignored_and_makes_no_source()
    {
        var log = _host.CaptureLog();
        _manager.Play(null, 1f, 1f);
        _manager.PlayOneShot(null, 1f, 1f);

        Assert.Equal((0, 0), (_manager.PlaySourceCount, _manager.OneShotSourceCount));
        Assert.Empty(_output.Played);
        Assert.Empty(log);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_serving_across_scene_loads()
    {
        var second = new SceneObject("Sounds (level)");
        second.AddComponent<SoundManager>();
        // The surplus manager's object is gone only after a step, so the check has to follow one.
        _host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(_manager, SoundManager.Instance);

        var level = new SceneObject("Level");
        _host.CaptureLog();
        // The name matches no scene, yet the load still clears the ordinary objects. The level
        // object is there to prove that, or the manager's survival would show nothing.
        _host.LoadScene("Scenes/NoSuchScene");

        Assert.True(level.IsDestroyed);
        Assert.False(_manager.IsDestroyed);
        Assert.Same(_manager, SoundManager.Instance);
        SoundManager.Instance!.PlayOneShot(_burst, 1f, 1f);
        Assert.Single(_output.Played);
    }

    [Fact]
    public void No_manager_is_seen_once_it_is_destroyed_or_from_a_host_that_has_shut_down()
    {
        Assert.Same(_manager, SoundManager.Instance);

        _host.Scene.Destroy(_manager.SceneObject);
        _host.Step();
        Assert.Null(SoundManager.Instance);

        var replacement = new SceneObject("Sounds again").AddComponent<SoundManager>();
        Assert.Same(replacement, SoundManager.Instance);

        using (var other = TestHost.Create())
        {
            // Creating a host makes it current, and Instance answers for the current host only, so
            // the first host's manager is not seen here.
            Assert.Null(SoundManager.Instance);
            var theirs = new SceneObject("Theirs").AddComponent<SoundManager>();
            Assert.Same(theirs, SoundManager.Instance);
        }
        // Disposing the other host does not count on the first one becoming current again, so that
        // is done explicitly.
        _host.MakeCurrent();
        Assert.Same(replacement, SoundManager.Instance);
    }
}
