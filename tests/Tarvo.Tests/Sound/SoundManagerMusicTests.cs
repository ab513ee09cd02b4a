/*
 * Pins down how the sound manager passes music from one background channel to the next: by a fade
 * with a delayed start, by an overlap, or by a reservation that waits for the playing track to
 * end. Tests call the manager, move the fixture's clock with Frame and Frames, then read the
 * channels. The steps are binary fractions such as 0.125, so times add up without rounding and
 * levels can be compared exactly.
 */
namespace Tarvo.Tests.Sound;

public class SoundManagerMusicTests : IDisposable
{
    private readonly SoundFixture _f = new();

    public SoundManagerMusicTests() => _f.Loaded(("first", 4.0), ("second", 4.0), ("short", 0.5));

    public void Dispose() => _f.Dispose();

    private SoundManager.Channel Bgm(int i) => _f.Manager.BgmChannels[i];

    [Fact]
    public void A_new_track_with_the_defaults_starts_after_the_old_one_has_faded_out_over_half_a_second()
    {
        _f.Manager.PlayBgm("first");
        Assert.True(Bgm(0).Playing);
        _f.Frame(0.125);

        _f.Manager.PlayBgm("second");
        Assert.Equal("second", _f.Manager.BgmName);
        _f.Frames(2, 0.125);
        // Halfway through the 0.5 s fade (2 x 0.125 s) the level is halfway from 0 to -80 dB, as
        // the fade is linear in decibels.
        Assert.Equal(-40f, Bgm(0).Volume);
        Assert.False(Bgm(1).Playing);

        _f.Frames(2, 0.125);
        Assert.False(Bgm(0).Busy);
        Assert.False(Bgm(1).Playing); // its 0.5 s delay ran out on this update

        _f.Frame(0.125);
        Assert.True(Bgm(1).Playing);
        Assert.True(_f.Manager.BgmLooping);
    }

    [Fact]
    public void With_an_overlap_equal_to_the_fade_the_new_track_starts_at_once_while_the_old_one_fades()
    {
        _f.Manager.PlayBgm("first");
        _f.Frame(0.125);

        _f.Manager.PlayBgm("second", overlapDuration: 0.5f);

        Assert.True(Bgm(1).Playing);
        _f.Frames(2, 0.125);
        Assert.True(Bgm(0).Playing);
        Assert.Equal(-40f, Bgm(0).Volume);
        Assert.Equal(0f, Bgm(1).Volume);
        _f.Frames(2, 0.125);
        Assert.False(Bgm(0).Playing);
        Assert.True(Bgm(1).Playing);
    }

    [Fact]
    public void Playing_the_current_track_again_does_nothing_when_ignoreSame_is_set()
    {
        _f.Manager.PlayBgm("first");
        _f.Frame(0.25);

        // ignoreSame is on by default, so the position stays at 0.25 s instead of starting over.
        _f.Manager.PlayBgm("first");

        Assert.Equal(0.25f, Bgm(0).Source.Time);
        Assert.False(Bgm(1).Busy);
        _f.Manager.PlayBgm("first", ignoreSame: false);
        Assert.True(Bgm(1).Busy);
    }

    [Fact]
    public void A_track_reserved_behind_a_looping_one_waits_until_that_one_is_stopped()
    {
        _f.Manager.PlayBgm("first");
        _f.Manager.ReserveBgm("second");
        Assert.Equal("second", _f.Manager.BgmName);
        // 80 updates of 0.125 s make 10 s, more than two passes of the 4 s clip, so looping round
        // does not release the reservation.
        _f.Frames(80, 0.125);
        Assert.True(Bgm(0).Playing);
        Assert.False(Bgm(1).Playing);

        Bgm(0).StopImmediately();
        // One update after the stop is not enough; the reserved track starts on the second.
        _f.Frame(0.125);
        Assert.False(Bgm(1).Playing);
        _f.Frame(0.125);
        Assert.True(Bgm(1).Playing);
    }

    [Fact]
    public void A_track_reserved_behind_a_non_looping_one_starts_on_the_update_after_that_one_ends()
    {
        _f.Manager.PlayBgm("short", loop: false);
        _f.Manager.ReserveBgm("second");
        // 0.375 s of the 0.5 s clip has run, so it is still playing; the next update reaches its
        // end.
        _f.Frames(3, 0.125);
        Assert.True(Bgm(0).Playing);

        _f.Frame(0.125);
        Assert.False(Bgm(0).Busy);
        Assert.False(Bgm(1).Playing);

        _f.Frame(0.125);
        Assert.True(Bgm(1).Playing);
        Assert.Equal("second", _f.Manager.BgmName);
    }

    [Fact]
    public void Stopping_the_music_with_a_reservation_pending_fades_the_playing_track_and_drops_the_reservation()
    {
        _f.Manager.PlayBgm("first");
        _f.Manager.ReserveBgm("second");

        _f.Manager.StopBgm();
        _f.Frames(4, 0.125);

        Assert.False(_f.Manager.BgmPlaying);
        Assert.False(Bgm(0).Busy);
        Assert.False(Bgm(1).Busy);
        // Playing the dropped track by name must work: if it still counted as the current one,
        // ignoreSame would swallow this call.
        _f.Manager.PlayBgm("second");
        Assert.True(_f.Manager.BgmPlaying);
    }

    [Fact]
    public void The_master_fade_passes_minus_40_dB_at_a_quarter_second_and_holds_silence_from_half_a_second()
    {
        _f.Manager.PlayBgm("first");
        _f.Manager.FadeMasterVolume(-80f, 0.5f);
        _f.Manager.FadeMasterVolume(0f, 0f); // no duration: ignored

        _f.Frames(4, 0.0625);
        Assert.Equal(-40f, _f.Manager.MasterVolume);
        Assert.Equal(-40f, Bgm(0).Volume);
        _f.Frames(4, 0.0625);
        Assert.Equal(-80f, _f.Manager.MasterVolume);
        _f.Frames(10, 0.0625);
        Assert.Equal(-80f, _f.Manager.MasterVolume);

        // A finished fade no longer writes the volume, so a value set by hand survives the next
        // update.
        _f.Manager.MasterVolume = -10f;
        _f.Frame(0.0625);
        Assert.Equal(-10f, _f.Manager.MasterVolume);
    }
}
