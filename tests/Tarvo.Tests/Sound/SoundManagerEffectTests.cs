/*
 * Pins how the sound manager converts levels, chooses one of its four effect channels, and plays,
 * fades and frees them. Most tests load clips first, so that PlaySe can start without waiting, and
 * then step frames, since volumes, delays, fades and ends of clips are handled in the manager's
 * update. A channel can be busy without playing, for instance during a delay, so the tests check
 * the two states separately. Many steps are binary fractions such as 0.0625, which add up exactly
 * and allow positions to be compared without a tolerance.
 */
using Engine;

namespace Tarvo.Tests.Sound;

public class SoundManagerEffectTests : IDisposable
{
    private readonly SoundFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The level is 20 times log10 of the linear value, so 0.1 gives -20. Zero and below have no
    /// logarithm and map to float.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0f, float.MinValue)]
    [InlineData(-1f, float.MinValue)]
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.0001f, -80f)]
    public void ToDecibel_converts_linear_levels(float linear, float decibel) =>
        Assert.Equal(decibel, SoundManager.ToDecibel(linear), 4);

    /// <summary>
    /// The tolerance scales with the expected value, because a fixed one wide enough for 1.995
    /// could hide a large relative error at 0.0001.
    /// </summary>
    [Theory]
    [InlineData(-80f, 1e-4f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(0f, 1f)]
    [InlineData(6f, 1.9952623f)]
    public void FromDecibel_converts_levels_to_linear_volumes(float decibel, float linear) =>
        Assert.Equal(linear, SoundManager.FromDecibel(decibel), linear * 1e-5f);

    [Fact]
    public void Start_makes_the_channels_as_children_and_destruction_clears_the_instance()
    {
        var names = _f.Manager.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
        Assert.Equal(["BgmChannel0", "BgmChannel1", "SeChannel0", "SeChannel1", "SeChannel2", "SeChannel3"], names);
        Assert.All(_f.Manager.Transform.Children, c => Assert.NotNull(c.SceneObject.GetComponent<AudioSource>()));
        Assert.Same(_f.Manager, SoundManager.Instance);

        _f.Host.Scene.Destroy(_f.Manager.SceneObject);
        _f.Frame(0.0625);

        Assert.Null(SoundManager.Instance);
        // The test still holds the destroyed manager, and a call on it must return NoChannel.
        Assert.Equal(SoundManager.NoChannel, _f.Manager.PlaySe("any"));
    }

    [Fact]
    public void The_same_clip_twice_with_stopSame_takes_the_same_channel_and_restarts()
    {
        _f.Loaded(("click", 1.0));
        Assert.Equal(0, _f.Manager.PlaySe("click"));
        _f.Frame(0.25);
        Assert.Equal(0.25f, _f.Se(0).Source.Time);

        Assert.Equal(0, _f.Manager.PlaySe("click"));
        Assert.Equal(0, _f.Manager.PlaySe("click"));

        Assert.Equal(0f, _f.Se(0).Source.Time);
        Assert.True(_f.Se(0).Playing);
        Assert.All(Enumerable.Range(1, 3), i => Assert.False(_f.Se(i).Busy));
        // Two restarts must leave one reference. A restart that did not release its earlier hold
        // would count up and keep the clip in the cache for good. The -1 makes a clip missing from
        // the cache fail too.
        Assert.Equal(1, _f.Manager.Clips!.TryGet("click", out var clip) ? clip.ReferenceCount : -1);
    }

    [Fact]
    public void A_fifth_effect_takes_the_channel_that_ends_first_and_without_stopSame_a_free_one_first()
    {
        _f.Loaded(("a", 1.0), ("b", 2.0), ("c", 0.5), ("d", 1.5), ("e", 1.0));
        Assert.Equal(0, _f.Manager.PlaySe("a"));
        Assert.Equal(1, _f.Manager.PlaySe("a", stopSame: false));
        Assert.Equal(2, _f.Manager.PlaySe("c"));
        Assert.Equal(3, _f.Manager.PlaySe("d"));

        // The channels have 1.0, 1.0, 0.5 and 1.5 seconds left, so channel 2 ends first and is
        // taken over.
        Assert.Equal(2, _f.Manager.PlaySe("e"));
        Assert.Equal("e", _f.Se(2).ClipName);
    }

    /// <summary>
    /// A looping channel has no end, so none can be chosen as the one that ends first, and the new
    /// effect is dropped instead of cutting off a loop.
    /// </summary>
    [Fact]
    public void With_every_channel_looping_a_new_effect_plays_nothing()
    {
        _f.Loaded(("hum", 1.0), ("other", 1.0));
        for (int i = 0; i < 4; i++) Assert.Equal(i, _f.Manager.PlaySe("hum", loop: true, stopSame: false));

        Assert.Equal(SoundManager.NoChannel, _f.Manager.PlaySe("other"));
        Assert.Equal(SoundManager.NoChannel, _f.Manager.PlaySeIfLouder("other"));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal("hum", _f.Se(i).ClipName));

        _f.Manager.StopAllLoopSe();
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(_f.Se(i).Busy));
    }

    [Fact]
    public void PlaySeIfLouder_plays_on_a_free_channel_or_over_the_quietest_same_clip_only_when_louder()
    {
        _f.Loaded(("hit", 1.0));
        Assert.Equal(0, _f.Manager.PlaySeIfLouder("hit", -10f));
        // Makes channel 2 the quietest at -30 while the others are at -10. A request at -30 is
        // then equal and not louder, so it is refused, while -20 replaces channel 2 and starts
        // from the beginning.
        for (int i = 1; i < 4; i++) _f.Manager.PlaySe("hit", i == 2 ? -30f : -10f, stopSame: false);
        _f.Frame(0.0625);

        Assert.Equal(SoundManager.NoChannel, _f.Manager.PlaySeIfLouder("hit", -30f));
        Assert.Equal(2, _f.Manager.PlaySeIfLouder("hit", -20f));
        Assert.Equal(-20f, _f.Se(2).Volume);
        Assert.Equal(0f, _f.Se(2).Source.Time);
    }

    [Fact]
    public void Levels_reach_the_source_as_linear_volumes_with_master_and_effect_offsets()
    {
        _f.Loaded(("click", 1.0));
        _f.Manager.MasterVolume = -6f;
        _f.Manager.SeVolume = -14f;
        _f.Manager.PlaySe("click", -20f);
        _f.Frame(0.0625);

        // The three levels add up in decibels: -20 - 6 - 14 = -40, which is 0.01 as a linear
        // volume. After SetSeVolume to -10 the sum is -30. Indices 9 and -1 are outside the four
        // channels and must be ignored.
        Assert.Equal(-40f, _f.Se(0).Volume);
        Assert.Equal(0.01f, _f.Se(0).Source.Volume, 1e-6f);

        _f.Manager.SetSeVolume(0, -10f);
        _f.Manager.SetSePitch(0, 2f);
        _f.Manager.SetSeVolume(9, 0f);
        _f.Manager.SetSePitch(-1, 0f);
        _f.Frame(0.0625);
        Assert.Equal(-30f, _f.Se(0).Volume);
        Assert.Equal(2f, _f.Se(0).Source.Pitch);
    }

    [Fact]
    public void A_non_looping_effect_frees_its_channel_when_it_ends_even_when_shorter_than_a_frame()
    {
        _f.Loaded(("tick", 0.01), ("ding", 0.25));
        _f.Manager.PlaySe("tick");
        _f.Manager.PlaySe("ding");
        // One frame is about 0.0167 s, longer than the whole 0.01 s clip, so the end must be
        // noticed even though no frame falls inside the clip.
        _f.Frame(1.0 / 60);
        Assert.False(_f.Se(0).Busy);
        Assert.True(_f.Se(1).Busy);

        _f.Frames(15, 1.0 / 60);
        Assert.False(_f.Se(1).Busy);
        // Zero means the clip is still cached but no longer held, so it may be evicted.
        Assert.Equal(0, _f.Manager.Clips!.TryGet("ding", out var c) ? c.ReferenceCount : -1);
    }

    [Fact]
    public void A_delayed_effect_starts_on_the_update_after_its_delay_has_run_out()
    {
        _f.Loaded(("click", 1.0));
        _f.Manager.PlaySe("click", delay: 0.25f);
        // Four frames of 0.0625 use up exactly 0.25 s, yet the sound starts only on the fifth.
        // Meanwhile the channel counts as busy, which reserves it for this effect.
        _f.Frames(4, 0.0625);
        Assert.False(_f.Se(0).Playing);
        Assert.True(_f.Se(0).Busy);
        _f.Frame(0.0625);
        Assert.True(_f.Se(0).Playing);
    }

    [Fact]
    public void A_looping_effect_the_platform_stopped_resumes_where_it_was()
    {
        _f.Loaded(("hum", 1.0));
        _f.Manager.PlaySe("hum", loop: true);
        _f.Frames(4, 0.0625);
        // Stops the source behind the manager's back. The next update must notice it and go on
        // from 0.25, not from the start of the clip.
        _f.Se(0).Source.Stop();
        _f.Frame(0.0625);

        Assert.True(_f.Se(0).Source.IsPlaying);
        Assert.Equal(0.25f, _f.Se(0).Source.Time);
    }

    [Fact]
    public void StopSe_fades_out_then_frees_the_channel_and_ignores_bad_indices()
    {
        _f.Loaded(("hum", 2.0), ("buzz", 2.0));
        _f.Manager.PlaySe("hum", loop: true);
        _f.Manager.PlaySe("buzz", -80f, loop: true);
        _f.Manager.StopSe(7);
        _f.Manager.StopSe("hum", 0.5f);
        _f.Manager.StopSe(1, 0.5f);
        // The fade covers 80 dB in 0.5 s, so after 0.25 s hum has gone from 0 to -40. Two more
        // frames bring it to -80, where the channel is freed.
        _f.Frames(2, 0.125);
        Assert.Equal(-40f, _f.Se(0).Volume);
        Assert.False(_f.Se(1).Busy); // already at silence: it drops at once

        _f.Frames(2, 0.125);
        Assert.False(_f.Se(0).Busy);
        Assert.False(_f.Se(0).Source.IsPlaying);
    }

    [Fact]
    public void A_zero_second_fade_drops_on_the_next_update_with_time_passing()
    {
        _f.Loaded(("hum", 2.0));
        _f.Manager.PlaySe("hum", loop: true);
        _f.Manager.StopSe(0);
        // An update with no time passing must not end the fade, even one of zero length, so the
        // effect still plays until the next real frame.
        _f.Manager.ManualUpdate(0f);
        Assert.True(_f.Se(0).Playing);
        _f.Frame(0.0625);
        Assert.False(_f.Se(0).Busy);
    }

    [Fact]
    public void A_missing_clip_is_logged_and_later_requests_for_it_play_nothing()
    {
        // The request gets a channel because the failure is known only once the load ends. The
        // later request also returns 0 but leaves the channel free, and the failure is not logged
        // again.
        Assert.Equal(0, _f.Manager.PlaySe("nothing"));
        Assert.True(_f.Manager.IsClipLoading("nothing"));
        _f.Frame(0.0625);

        Assert.Contains("InvalidOperationException: can't load asset name=nothing", _f.Log);
        Assert.False(_f.Se(0).Busy);
        Assert.False(_f.Manager.IsClipLoading("nothing"));
        Assert.Equal(0, _f.Manager.PlaySe("nothing"));
        Assert.False(_f.Se(0).Busy);
        Assert.Single(_f.Log, l => l.Contains("can't load asset"));
    }

    [Fact]
    public void An_asset_of_another_type_is_logged_as_not_an_audio_clip()
    {
        // Assets are found by name without the extension, so a text file can answer a request for
        // a clip.
        File.WriteAllText(Path.Combine(_f.Root, "Sounds", "notes.txt"), "not a sound");
        _f.Manager.PlaySe("notes");
        _f.Frame(0.0625);

        Assert.Contains("InvalidOperationException: the asset is not AudioClip type=TextAsset", _f.Log);
        Assert.False(_f.Se(0).Busy);
    }

    [Fact]
    public void StopAll_stops_effects_at_once_and_fades_the_music()
    {
        _f.Loaded(("song", 4.0), ("hum", 1.0));
        _f.Manager.PlayBgm("song");
        _f.Manager.PlaySe("hum", loop: true);
        _f.Manager.StopAll();
        Assert.False(_f.Se(0).Busy);
        Assert.True(_f.Manager.BgmPlaying);
        // Half a second of frames is enough for the music to fade out and end, whereas the effect
        // was already freed inside the call.
        _f.Frames(4, 0.125);
        Assert.False(_f.Manager.BgmPlaying);
    }
}
