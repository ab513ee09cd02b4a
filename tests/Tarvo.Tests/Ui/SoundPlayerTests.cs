/*
 * Checks the component that plays a random clip from a list, with random volume and pitch, through
 * the sound manager. Add prepares a player on an inactive object; activating it triggers the
 * automatic play unless Manual is set, and Play asks for one directly. The tests then advance the
 * sound fixture by a frame where needed and look for the result on the effect channels.
 */
using Engine;
using Tarvo.HyperCasual;
using Tarvo.Tests.Sound;

namespace Tarvo.Tests.Ui;

public class SoundPlayerTests : IDisposable
{
    private readonly SoundFixture _sound = new();

    public void Dispose() => _sound.Dispose();

    private SoundPlayer Add(bool manual, params string[] clips)
    {
        var o = new SceneObject("Player");
        // The object stays inactive while it is set up, because enabling it is what starts the
        // sound and the clips and ranges must be in place by then.
        o.SetActive(false);
        var player = o.AddComponent<SoundPlayer>();
        player.ClipNames = clips;
        player.Manual = manual;
        player.SetVolumeRange(-12f, -6f);
        player.SetPitchRange(0.9f, 1.1f);
        // No random delay, so a play is audible after a single frame.
        player.SetDelayRange(0f, 0f);
        return player;
    }

    [Fact]
    public void It_plays_a_random_clip_at_a_random_level_and_pitch_when_enabled()
    {
        _sound.Loaded(("hit1", 1.0), ("hit2", 1.0));
        var player = Add(manual: false, "hit1", "hit2");
        player.SceneObject.SetActive(true);
        _sound.Frame(1.0 / 60.0);

        // Single also proves that enabling the player started exactly one of these four channels.
        var channel = Enumerable.Range(0, 4).Select(_sound.Se).Single(c => c.Playing);
        Assert.Contains(channel.ClipName, new[] { "hit1", "hit2" });
        Assert.InRange(channel.BaseVolume, -12f, -6f);
        Assert.InRange(channel.Source.Pitch, 0.9f, 1.1f);
        Assert.False(channel.Looping);

        // Over many plays both clips come up (the same clip restarts on its own channel).
        var seen = new HashSet<string?>();
        // If both clips are equally likely, the chance that 40 plays miss one of them is about 2
        // in 10^12.
        for (int i = 0; i < 40; i++)
        {
            player.Play();
            _sound.Frame(1.0 / 60.0);
            foreach (var c in Enumerable.Range(0, 4).Select(_sound.Se).Where(c => c.Busy)) seen.Add(c.ClipName);
        }
        Assert.Equal(new HashSet<string?> { "hit1", "hit2" }, seen);
    }

    [Fact]
    public void A_manual_player_plays_only_when_asked_and_an_empty_one_never()
    {
        _sound.Loaded(("hit1", 1.0));
        var manual = Add(manual: true, "hit1");
        manual.SceneObject.SetActive(true);
        // This one is not manual and gets a Play call as well, so neither route may start a
        // channel when the clip list is empty.
        var empty = Add(manual: false);
        empty.SceneObject.SetActive(true);
        empty.Play();
        _sound.Frame(1.0 / 60.0);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(_sound.Se(i).Busy));

        manual.Play();
        Assert.Equal("hit1", _sound.Se(0).ClipName);
    }
}
