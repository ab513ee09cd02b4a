/*
 * Covers the button that grants a reward either for free or after a rewarded ad. Each test calls
 * Start, feeds the ad state and the elapsed time through ManualUpdate, sends pointer input through
 * the widget fixture, and reads the values the button passed to its callback from _fired. Colours
 * and the spinner change in ManualUpdate, so a test has to call it after a state change before it
 * checks them. The widget and sound fixtures share one engine host.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tarvo.HyperCasual;
using Tarvo.Tests.Sound;

namespace Tarvo.Tests.Ui;

public class RewardButtonTests : IDisposable
{
    private static readonly Color Face = new(0.2f, 0.6f, 1f, 1f);
    private static readonly Color Mark = new(1f, 0.8f, 0.1f, 1f);
    private static readonly Color Tint = new(0.4f, 0.4f, 0.4f, 1f);

    private readonly SoundFixture _sound = new();
    private readonly WidgetFixture _ui;
    private readonly RewardButton _button;
    private readonly List<int> _fired = new();

    public RewardButtonTests()
    {
        _sound.Loaded(("reward", 1.0));
        // The sound fixture comes first because its host is the one the widgets are built on.
        _ui = new WidgetFixture(host: _sound.Host);
        var face = _ui.AddImage("Reward", 170, 400, 200, 100, color: Face);
        _button = face.SceneObject.AddComponent<RewardButton>();
        _button.BaseImage = face;
        _button.MovieIcon = _ui.AddImage("Movie", 10, 10, 40, 40, face.Transform, Mark);
        _button.LoadingIcon = _ui.AddImage("Loading", 160, 10, 30, 30, face.Transform);
        // The icons lie on top of the button, so they are taken out of hit testing and a press
        // over them still reaches its face.
        _button.LoadingIcon.RaycastTarget = false;
        _button.MovieIcon.RaycastTarget = false;
        _button.Label = _ui.AddRect("Label", 0, 0, 200, 100, face.Transform).SceneObject.AddComponent<Text>();
        _button.InactiveColorTint = Tint;
        _button.SoundName = "reward";
    }

    public void Dispose()
    {
        // The widgets live on the sound fixture's host, so they are released before it.
        _ui.Dispose();
        _sound.Dispose();
    }

    private Vector2 Centre => WidgetFixture.Centre(_button.BaseImage!.RectTransform);

    /// <summary>
    /// The 42 is the value handed back to the callback, so each 42 in _fired stands for one firing.
    /// </summary>
    private void Start(bool free, string? text = null) => _button.ManualStart(_fired.Add, free, text, 42, _sound.Manager);

    private static float SpinAngle(Image icon) => MathX.ToEuler(icon.Transform.LocalRotation).Z;

    [Fact]
    public void An_ad_reward_whose_ad_is_not_ready_ignores_presses_and_spins_its_loading_mark()
    {
        Start(free: false);
        _button.ManualUpdate(rewardedReady: false, 0.25f);
        _ui.Tap(Centre);

        Assert.Empty(_fired);
        Assert.True(_button.Loading);
        Assert.False(_button.Pressed);
        Assert.True(_button.LoadingIcon!.Enabled);
        // The mark turns 360 degrees per second: 0.25 s gives 90.
        Assert.Equal(90f, SpinAngle(_button.LoadingIcon), 2);
        Assert.Equal(Tint, _button.BaseImage!.Color);
        Assert.Equal(Tint, _button.MovieIcon!.Color);

        // Angles add up over updates: 0.75 s in total gives 270 degrees.
        _button.ManualUpdate(rewardedReady: false, 0.5f);
        Assert.Equal(270f, SpinAngle(_button.LoadingIcon), 2);

        // The ad arrives: normal colours, no spinner, and the next press fires.
        _button.ManualUpdate(rewardedReady: true, 1f / 60f);
        Assert.False(_button.LoadingIcon.Enabled);
        Assert.Equal(Face, _button.BaseImage.Color);
        Assert.Equal(Mark, _button.MovieIcon.Color);
        _ui.Tap(Centre);
        Assert.Equal([42], _fired);
    }

    [Fact]
    public void Once_fired_it_plays_its_sound_and_ignores_presses_until_reset()
    {
        Start(free: false, text: "Get x3");
        Assert.Equal("Get x3", _button.Label!.Value);
        // A step of 0 s refreshes the ad state and colours without advancing any animation.
        _button.ManualUpdate(rewardedReady: true, 0f);

        _ui.Press(Centre);
        // Without EnableClick the button fires on the press itself, before any release.
        Assert.Equal([42], _fired);
        Assert.True(_button.Pressed);
        Assert.Equal("reward", _sound.Se(0).ClipName);
        Assert.Equal(0f, _sound.Se(0).BaseVolume);
        _ui.Release();

        _button.ManualUpdate(rewardedReady: true, 0f);
        Assert.Equal(Tint, _button.BaseImage!.Color);
        // The tint now comes from having fired, not from a missing ad, so no spinner goes with it.
        Assert.False(_button.LoadingIcon!.Enabled);
        _ui.Tap(Centre);
        Assert.Equal([42], _fired);

        // Reset makes the button pressable again without another Start; the normal colour returns
        // at the next update.
        _button.Reset();
        _button.ManualUpdate(rewardedReady: true, 0f);
        Assert.Equal(Face, _button.BaseImage.Color);
        _ui.Tap(Centre);
        Assert.Equal([42, 42], _fired);
    }

    [Fact]
    public void A_free_reward_fires_even_when_no_ad_is_ready()
    {
        Start(free: true);
        Assert.True(_button.Free);
        Assert.False(_button.MovieIcon!.Enabled);
        _button.ManualUpdate(rewardedReady: false, 0.1f);
        // A missing ad does not count as loading when the reward is free, so the press below goes
        // through.
        Assert.False(_button.Loading);
        _ui.Tap(Centre);
        Assert.Equal([42], _fired);
    }

    [Fact]
    public void ToFree_lifts_the_wait_for_the_ad_and_the_locked_tint_follows_the_movie_mark()
    {
        // With this set, the face stays tinted for as long as an ad stands between the player and
        // the reward, even a ready one.
        _button.UseInactiveColorWhenLocked = true;
        Start(free: false);
        _button.ManualUpdate(rewardedReady: true, 0f);
        Assert.Equal(Tint, _button.BaseImage!.Color); // ready, but the ad still has to be watched
        Assert.Equal(Mark, _button.MovieIcon!.Color);

        _button.ToFree();
        // Passing false here shows that the ad state no longer matters after ToFree.
        _button.ManualUpdate(rewardedReady: false, 0f);
        Assert.Equal(Face, _button.BaseImage.Color);
        _ui.Tap(Centre);
        Assert.Equal([42], _fired);
    }

    [Fact]
    public void With_clicks_enabled_it_fires_on_release_and_a_drag_is_handed_on_instead_of_firing()
    {
        var drags = new List<string>();
        Start(free: true);
        // Firing moves from press to release, which leaves time to tell a click from a drag.
        _button.EnableClick(_ => drags.Add("begin"), _ => drags.Add("end"));
        _button.ManualUpdate(rewardedReady: false, 0f);

        _ui.Press(Centre);
        Assert.Empty(_fired);
        _ui.Release();
        Assert.Equal([42], _fired);

        _button.Reset();
        // The drag ends 60 from the centre of a 200 wide button, so the release is still over it;
        // the drag itself is what prevents the firing.
        _ui.Drag(Centre, Centre + new Vector2(60, 0));
        Assert.Equal(["begin", "end"], drags);
        Assert.Equal([42], _fired);
        Assert.False(_button.Dragging);
    }

    [Fact]
    public void An_inactive_button_does_not_fire()
    {
        Start(free: true);
        _button.ManualUpdate(rewardedReady: true, 0f);
        _button.OnPointerDown(new PointerEventData(0)); // control: the handler alone fires
        Assert.Equal([42], _fired);
        // Without this reset the button would refuse because it had already fired, and the
        // inactive check would prove nothing.
        _button.Reset();
        _button.SceneObject.SetActive(false);
        // Calling the handler directly bypasses hit testing, so the button itself has to refuse
        // while inactive.
        _button.OnPointerDown(new PointerEventData(0));
        Assert.Equal([42], _fired);
    }
}
