/*
 * Pins which clips the sound manager's cache keeps and which it drops. Clips are ranked by their
 * latest request, and a clip that a channel holds or that is still loading is kept even when it
 * ranks low. Tests request clips by Preload or PlaySe and then run a frame, because loads finish
 * and the cache is trimmed during frames.
 */
using Engine;

namespace Tarvo.Tests.Sound;

public class SoundManagerClipCacheTests : IDisposable
{
    private readonly SoundFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Requests the clips in rising order, so the last one ranks first. The check before the frame
    /// shows that loading is not finished within the call.
    /// </summary>
    private void LoadedClips(int count, string prefix = "c")
    {
        for (int i = 0; i < count; i++) _f.Clip(prefix + i, 0.25);
        _f.Manager.Preload(Enumerable.Range(0, count).Select(i => prefix + i));
        Assert.True(_f.Manager.IsAnyClipLoading(["none", prefix + "0"]));
        _f.Frame(0.0625);
        Assert.False(_f.Manager.IsAnyClipLoading(Enumerable.Range(0, count).Select(i => prefix + i)));
    }

    [Fact]
    public void The_33rd_clip_evicts_the_least_recently_requested_clip_that_no_channel_holds()
    {
        LoadedClips(32);
        _f.Manager.Preload("c0");            // requested again: now the most recent
        _f.Manager.PlaySe("c1", loop: true); // held by a channel
        _f.Clip("c32", 0.25);

        // The ranking is now c1, c0, c31 down to c2, so c32 goes to the front and c2, the last
        // clip that is not held, is dropped. That leaves c3 at the end.
        _f.Manager.Preload("c32");
        _f.Frame(0.0625);

        var cache = _f.Manager.Clips!;
        Assert.Equal(32, cache.Count);
        Assert.False(cache.TryGet("c2", out _));
        Assert.True(cache.TryGet("c0", out _));
        Assert.True(cache.TryGet("c1", out _));
        Assert.Equal(["c32", "c1", "c0", "c31"], cache.RankedNames.Take(4));
        Assert.Equal("c3", cache.RankedNames.Last());
    }

    [Fact]
    public void Clips_held_by_channels_stay_even_when_the_cache_is_over_size()
    {
        // A size of 2 with three looping clips puts the cache over its limit. Stopping them
        // releases the holds, and the next frame trims it back to 2.
        using var f = new SoundFixture(m => m.ClipCacheSize = 2);
        for (int i = 0; i < 3; i++) f.Clip("h" + i, 1.0);
        for (int i = 0; i < 3; i++) f.Manager.PlaySe("h" + i, loop: true);
        f.Frames(3, 0.0625);

        Assert.Equal(3, f.Manager.Clips!.Count);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(f.Se(i).Playing));

        f.Manager.StopAllSe();
        f.Frame(0.0625);
        Assert.Equal(2, f.Manager.Clips.Count);
        Assert.False(f.Manager.Clips.TryGet("h0", out _)); // requested first, so the least recent
    }

    [Fact]
    public void UnloadUnused_keeps_held_and_loading_clips()
    {
        LoadedClips(3);
        _f.Manager.PlaySe("c1");
        _f.Clip("late", 0.25);
        _f.Manager.Preload("late");

        // Of the four clips, c1 is held by a channel and late is still loading, so just c0 and c2
        // go.
        _f.Manager.UnloadUnused();

        Assert.Equal(["late", "c1"], _f.Manager.Clips!.RankedNames);
    }

    [Fact]
    public void An_evicted_clip_is_loaded_again_when_requested()
    {
        // With room for one clip, loading b pushes out a. PlaySe then has to start a new load, and
        // the sound begins a frame later.
        using var f = new SoundFixture(m => m.ClipCacheSize = 1);
        f.Loaded(("a", 0.25), ("b", 0.25));
        Assert.False(f.Manager.Clips!.TryGet("a", out _));

        f.Manager.PlaySe("a");
        Assert.True(f.Manager.IsClipLoading("a"));
        f.Frame(0.0625);
        Assert.True(f.Se(0).Playing);
        Assert.Equal("a", f.Se(0).Source.Clip!.Name);
    }

    [Fact]
    public void Dispose_stops_the_channels_removes_their_objects_and_empties_the_cache()
    {
        LoadedClips(2);
        _f.Manager.PlaySe("c0", loop: true);
        var source = _f.Se(0).Source;

        _f.Manager.Dispose();
        _f.Frame(0.0625);

        Assert.False(source.IsPlaying);
        Assert.Empty(_f.Manager.Transform.Children);
        Assert.Null(_f.Manager.Clips);
        // Calls after Dispose must be harmless: no channel is given and no music starts.
        Assert.Equal(SoundManager.NoChannel, _f.Manager.PlaySe("c0"));
        _f.Manager.PlayBgm("c0");
        Assert.False(_f.Manager.BgmPlaying);
    }
}
