/*
 * Tests the small widgets: press button, toggle, finger hint, level-complete banner and vibration
 * switch. Each test builds its widget from plain images on the fixture's canvas, wires the parts
 * by hand and starts it, then advances it with ManualUpdate or whole engine steps. Expected
 * positions, scales and alphas are worked out from the elapsed time, so a change to a speed or an
 * easing curve shows up here as a wrong number.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Ui;

public class SmallWidgetTests : IDisposable
{
    private readonly WidgetFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void PopClicked_is_true_once_per_press_and_a_non_interactable_button_is_grey_and_deaf()
    {
        var image = _ui.AddImage("Go", 100, 100, 200, 100);
        var button = image.SceneObject.AddComponent<DownButton>();
        button.Graphic = image;

        _ui.Press(WidgetFixture.Centre(image.RectTransform));
        // PopClicked reads the press and clears it, so the second call gives false although the
        // pointer is still down.
        Assert.True(button.PopClicked());
        Assert.False(button.PopClicked());
        _ui.Release();
        Assert.False(button.PopClicked());

        button.SetInteractable(false);
        // The grey is applied by SetInteractable itself, with no update in between.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), image.Color);
        _ui.Tap(image.RectTransform);
        Assert.False(button.PopClicked());

        button.SetInteractable(true);
        Assert.Equal(Color.White, image.Color);
        button.Hide();
        Assert.False(button.Visible);
        button.Show();
        Assert.True(button.Visible);
    }

    [Fact]
    public void A_toggle_flipped_twice_within_its_travel_turns_back_from_mid_way_without_a_jump()
    {
        var track = _ui.AddImage("Track", 100, 100, 128, 64);
        var knob = _ui.AddImage("Knob", 0, 0, 64, 64, track.Transform);
        knob.RaycastTarget = false;
        // The offset of 5 in Y shows that the toggle moves its knob along X only and keeps the
        // height it was given.
        knob.RectTransform.AnchoredPosition = new Vector2(0, 5);
        var toggle = track.SceneObject.AddComponent<ToggleButton>();
        toggle.BaseImage = track;
        toggle.InnerImage = knob;
        toggle.ManualStart(initiallyOn: false);
        Assert.Equal(toggle.OffBaseColor, track.Color);
        Assert.Equal(new Vector2(0, 5), knob.RectTransform.AnchoredPosition);

        var centre = WidgetFixture.Centre(track.RectTransform);
        _ui.Press(centre);
        Assert.True(toggle.IsOn);
        // 0.1 s of the 0.25 s travel is 0.4. The knob's range is the track width less its own, 128
        // - 64 = 64, so X is 0.4 x 64 = 25.6.
        toggle.ManualUpdate(0.1f);
        Assert.Equal(0.4f, toggle.NormalizedPosition, 5);
        Assert.Equal(25.6f, knob.RectTransform.AnchoredPosition.X, 3);
        _ui.Release();

        _ui.Press(centre); // 0.1 s into the 0.25 s travel
        Assert.False(toggle.IsOn);
        // The way back starts from 0.4 and loses 0.05 / 0.25 = 0.2, which leaves 0.2 and X = 12.8.
        // Restarting from the far end would give 0.8 instead.
        toggle.ManualUpdate(0.05f);
        Assert.Equal(0.2f, toggle.NormalizedPosition, 5);
        Assert.Equal(12.8f, knob.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(5f, knob.RectTransform.AnchoredPosition.Y);
        Assert.Equal(Color.Lerp(toggle.OffBaseColor, toggle.OnBaseColor, 0.2f), track.Color);

        // A step much longer than the rest of the travel stops at 0 and does not overshoot.
        toggle.ManualUpdate(1f);
        Assert.Equal(0f, toggle.NormalizedPosition);
        Assert.Equal(toggle.OffBaseColor, track.Color);
    }

    [Fact]
    public void A_toggle_started_on_sits_at_the_far_end_at_once()
    {
        var track = _ui.AddImage("Track", 100, 100, 128, 64);
        var knob = _ui.AddImage("Knob", 0, 0, 64, 64, track.Transform);
        var toggle = track.SceneObject.AddComponent<ToggleButton>();
        toggle.BaseImage = track;
        toggle.InnerImage = knob;
        toggle.ManualStart(initiallyOn: true);
        // The full range of 128 - 64 is reached without any ManualUpdate, so the start state is
        // not animated.
        Assert.Equal(64f, knob.RectTransform.AnchoredPosition.X);
        Assert.Equal(toggle.OnBaseColor, track.Color);
        toggle.Hide();
        Assert.False(toggle.Visible);
    }

    /// <summary>
    /// With t as the part of the current pass, the fraction is 1 - (1 - t)^2 and alpha is (1 -
    /// t)^2. At t = 0.25 that gives 0.4375 and 0.5625. 1.0 s wraps to t = 0, and 1.5 s matches 0.5
    /// s.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.75f, 0.25f)]
    [InlineData(1.0, 0f, 1f)]
    [InlineData(1.5, 0.75f, 0.25f)]
    [InlineData(0.25, 0.4375f, 0.5625f)]
    public void The_finger_hint_eases_out_fading_and_restarts_every_move_duration(double seconds, float fraction, float alpha)
    {
        var root = new SceneObject("Hint");
        root.Transform.SetParent(_ui.Canvas.Transform, false);
        var finger = _ui.AddImage("Finger", 0, 0, 50, 50, root.Transform, new Color(1f, 0.5f, 0.5f, 1f));
        var hint = root.AddComponent<Instruction>();
        hint.Root = root;
        hint.FingerImage = finger;
        hint.StartPosition = new Vector2(100, 200);
        hint.EndPosition = new Vector2(300, 600);
        hint.MoveDuration = 1f;

        hint.Show();
        Assert.Equal(new Vector2(100, 200), finger.RectTransform.AnchoredPosition);
        // Steps of 0.25 s add up exactly, so four of them land right on the wrap at 1 s rather
        // than just before it.
        int steps = (int)(seconds / 0.25);
        for (int i = 0; i < steps; i++) hint.ManualUpdate(0.25f);

        var expected = new Vector2(100, 200) + new Vector2(200, 400) * fraction;
        Assert.Equal(expected.X, finger.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(expected.Y, finger.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(alpha, finger.Color.A, 5);
        // Only alpha is animated; the finger keeps the colour it was given.
        Assert.Equal(0.5f, finger.Color.G);
    }

    [Fact]
    public void A_hidden_finger_hint_stands_still_and_Show_starts_it_over()
    {
        var root = new SceneObject("Hint");
        root.Transform.SetParent(_ui.Canvas.Transform, false);
        var finger = _ui.AddImage("Finger", 0, 0, 50, 50, root.Transform);
        var hint = root.AddComponent<Instruction>();
        hint.Root = root;
        hint.FingerImage = finger;
        hint.EndPosition = new Vector2(100, 0);
        hint.Show();
        hint.ManualUpdate(0.5f);
        hint.Hide();
        // This update must not count: the elapsed time stays at the 0.5 s reached before Hide.
        hint.ManualUpdate(0.25f);
        Assert.Equal(0.5f, hint.ElapsedTime);
        Assert.False(hint.Visible);
        hint.Show();
        Assert.Equal(0f, hint.ElapsedTime);
        Assert.Equal(Vector2.Zero, finger.RectTransform.AnchoredPosition);
    }

    /// <summary>
    /// Builds a banner whose clock the test controls: AutoUpdate is off, so engine steps do not
    /// advance the animation unless a test turns it on.
    /// </summary>
    private LevelComplete Banner(bool animated)
    {
        var o = new SceneObject("LevelComplete");
        o.Transform.SetParent(_ui.Canvas.Transform, false);
        var banner = o.AddComponent<LevelComplete>();
        banner.Back = _ui.AddImage("Back", 0, 300, 540, 300, o.Transform);
        banner.Main = _ui.AddImage("Main", 70, 400, 400, 100, o.Transform);
        banner.AutoUpdate = false;
        banner.SetEnableAnimation(animated);
        return banner;
    }

    [Fact]
    public void LevelComplete_hides_itself_at_its_first_frame_and_without_animation_shows_at_full_size_and_no_burst()
    {
        var banner = Banner(animated: false);
        // The banner hides itself in this first frame, so Show has to come after it or its effect
        // would be undone.
        _ui.Step();
        Assert.False(banner.Main!.Enabled);
        Assert.False(banner.Back!.Enabled);

        // A wrong scale is set on purpose, so that the check for full size proves Show resets it.
        banner.Main.Transform.LocalScale = new Vector3(0.3f);
        banner.Show();
        Assert.True(banner.Main.Enabled);
        Assert.False(banner.Back.Enabled);
        Assert.Equal(Vector3.One, banner.Main.Transform.LocalScale);
        Assert.Equal(Color.White, banner.Main.Color);
        banner.ManualUpdate(0.1f);
        Assert.Equal(Vector3.One, banner.Main.Transform.LocalScale);
    }

    [Fact]
    public void LevelComplete_pops_in_the_same_way_at_any_frame_rate()
    {
        var a = Banner(animated: true);
        var b = Banner(animated: true);
        _ui.Step();
        a.Show();
        b.Show();
        Assert.Equal(Vector3.Zero, a.Main!.Transform.LocalScale);
        Assert.True(a.Back!.Enabled);

        a.ManualUpdate(0.1f);
        // Exponential easing makes the step size irrelevant: four factors of e^(-16 x 0.025)
        // multiply to e^(-16 x 0.1), the same as one long step. A plain lerp by speed x time would
        // make a and b differ.
        for (int i = 0; i < 4; i++) b.ManualUpdate(0.025f);

        // About 0.798 after 0.1 s, on the way from 0 to 1.
        float main = 1f - MathF.Exp(-16f * 0.1f);
        // The burst grows towards 1.2 rather than 1, at a lower rate, while its alpha decays from
        // 1.
        float back = 1.2f * (1f - MathF.Exp(-12f * 0.1f));
        float alpha = MathF.Exp(-4f * 0.1f);
        foreach (var banner in new[] { a, b })
        {
            Assert.Equal(main, banner.Main!.Transform.LocalScale.X, 4);
            Assert.Equal(back, banner.Back!.Transform.LocalScale.Y, 4);
            Assert.Equal(alpha, banner.Back.Color.A, 4);
        }
        a.Hide();
        // A hidden banner ignores updates, so the scale stays where Hide caught it.
        a.ManualUpdate(0.1f);
        Assert.Equal(main, a.Main.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void LevelComplete_steps_itself_with_the_scaled_time_when_auto_updating()
    {
        var banner = Banner(animated: true);
        banner.AutoUpdate = true;
        _ui.Step();
        banner.Show();
        // A time scale of 0 makes the frame's delta zero, so the pop-in stays at its start even
        // though the engine steps.
        _ui.Host.Time.TimeScale = 0f;
        _ui.Step();
        Assert.Equal(0f, banner.Main!.Transform.LocalScale.X);
        _ui.Host.Time.TimeScale = 1f;
        _ui.Step(0.05);
        Assert.Equal(1f - MathF.Exp(-16f * 0.05f), banner.Main.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void The_vibration_button_flips_on_click_until_the_owner_resets_it_and_hides_without_a_vibrator()
    {
        // The two sprites only need to be different objects, as the checks compare references.
        var on = new Sprite(new Texture(4, 4));
        var off = new Sprite(new Texture(4, 4));
        var image = _ui.AddImage("Vibration", 200, 200, 100, 100);
        var widget = image.SceneObject.AddComponent<VibrationToggleButton>();
        widget.Button = image.SceneObject.AddComponent<Button>();
        widget.Icon = image;
        widget.OnSprite = on;
        widget.OffSprite = off;

        widget.ManualStart(supported: true, isOn: true);
        widget.ManualStart(supported: true, isOn: true); // a second start must not listen twice
        Assert.Same(on, image.Sprite);
        _ui.Tap(image.RectTransform);
        Assert.True(widget.Clicked);
        Assert.False(widget.IsOn);
        Assert.Same(off, image.Sprite);
        // Clicked stays set until the owner clears it here, so a click is not lost between two
        // polls.
        widget.ResetClicked();
        Assert.False(widget.Clicked);

        // Lack of support wins over isOn and deactivates the whole object, not just its icon.
        widget.ManualStart(supported: false, isOn: true);
        Assert.False(image.SceneObject.ActiveSelf);
    }
}
