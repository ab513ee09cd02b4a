/*
 * Runs the frame rate overlay through DebugHooks with frames of chosen length and checks its
 * smoothed figures and text. SetEnableFpsView builds the overlay on first use and afterwards only
 * switches it, so each test enables it before reading FpsView. Frames then feeds enough steps for
 * the averages to settle. The fake service supplies the figures that do not come from timing.
 */
using Engine;
using Tarvo.HyperCasual;
using Tarvo.Tests.Ui;

namespace Tarvo.Tests.Debug;

public class FpsViewTests : IDisposable
{
    private readonly WidgetFixture _ui = new(WidgetFixture.RepositoryAssets);
    private readonly FakeDebugService _service = new() { InterstitialTimer = 12.5f };
    private readonly DebugHooks _hooks;

    public FpsViewTests()
    {
        _ui.Host.Time.FixedDeltaTime = 0.02f;
        // The menu template can be null here because the overlay is built from a template of its
        // own.
        _hooks = new DebugHooks(_ui.Canvas.Transform, debugMenuTemplate: null);
    }

    public void Dispose() => _ui.Dispose();

    private void Frames(int count, double seconds)
    {
        for (int i = 0; i < count; i++) _ui.Step(seconds);
    }

    [Fact]
    public void Enabling_builds_the_overlay_from_its_template_once_and_shows_the_settled_figures()
    {
        _hooks.SetEnableFpsView(_service, true);
        var view = _hooks.FpsView!;
        Assert.NotNull(view);
        Assert.Same(_ui.Canvas.Transform, view.Transform.Parent);
        Assert.True(view.Visible);
        Assert.True(view.Background!.Enabled);

        // Ten simulated seconds let the smoothed figures settle at 60.0 before the text is
        // compared.
        Frames(600, 1.0 / 60.0);
        // The lines after the two rates come from the fake (326 dpi, timer 12.5, 4 samples,
        // cascades on) and from the fixed step, where 1 / 0.02 gives pFPS:50.
        Assert.StartsWith("AVG: 60.0\nSPK: 60.0\n540x960(326)\nadT: 12.5\naa4 cs1 pFPS:50\n", view.Text!.Value);
        // Then the host's frame timings, live: the figures vary, the layout does not.
        Assert.Matches(@"\nms p50 \d+\.\d p90 \d+\.\d p99 \d+\.\d max \d+\.\d over \d+%\nphys \d+\.\d upd \d+\.\d rend \d+\.\d pres \d+\.\d$", view.Text.Value);

        _hooks.SetEnableFpsView(_service, false);
        _hooks.SetEnableFpsView(_service, true);
        Assert.Same(view, _hooks.FpsView);
        Assert.Single(_ui.Canvas.Transform.Children);
    }

    [Fact]
    public void Switched_off_the_overlay_hides_text_and_panel_but_its_figures_keep_updating()
    {
        _hooks.SetEnableFpsView(_service, true);
        var view = _hooks.FpsView!;
        Frames(600, 1.0 / 60.0);
        _hooks.SetEnableFpsView(_service, false);
        Assert.False(view.Visible);
        Assert.False(view.Text!.Enabled);
        Assert.False(view.Background!.Enabled);
        Assert.False(_hooks.AnyVisible);
        string shown = view.Text.Value;

        // Halving the frame rate while hidden separates the two effects: FrameTime moves to 1/30
        // while the text keeps its old content.
        Frames(600, 1.0 / 30.0);
        Assert.Equal(1f / 30f, view.FrameTime, 5);
        Assert.Equal(shown, view.Text.Value);

        _hooks.SetEnableFpsView(_service, true);
        // Enabling alone is not relied on to rewrite the text; one frame is stepped before it is
        // read.
        _ui.Step(1.0 / 30.0);
        Assert.StartsWith("AVG: 30.0\nSPK: 30.0\n", view.Text.Value);
    }

    [Fact]
    public void Held_frames_leave_the_figures_as_they_stood()
    {
        _hooks.SetEnableFpsView(_service, true);
        var view = _hooks.FpsView!;
        Frames(600, 1.0 / 60.0);
        _ui.Host.Time.Hold = true;
        Frames(300, 1.0 / 60.0);
        Assert.Equal(1f / 60f, view.FrameTime, 5);
        Assert.StartsWith("AVG: 60.0\nSPK: 60.0\n", view.Text!.Value);
        _ui.Host.Time.Hold = false;
    }

    [Fact]
    public void A_rare_long_frame_pulls_the_spike_rate_down_far_more_than_the_average()
    {
        _hooks.SetEnableFpsView(_service, true);
        var view = _hooks.FpsView!;
        Frames(600, 1.0 / 60.0);
        // A single frame as long as 15 normal ones, followed by three normal frames.
        _ui.Step(0.25);
        Frames(3, 1.0 / 60.0);

        float average = 1f / view.FrameTime;
        // The powered figure averages frame times raised to SpikePower, so the matching root
        // brings it back to seconds before it is inverted. The power lets the long frame dominate:
        // the spike rate falls close to the 4 frames per second of a 0.25 s frame, while the
        // average stays above 30.
        float spike = 1f / MathF.Pow(view.FrameTimePowered, 1f / view.SpikePower);
        Assert.InRange(average, 30f, 45f);
        Assert.InRange(spike, 4f, 8f);
        Assert.StartsWith($"AVG: {average:F1}\nSPK: {spike:F1}\n", view.Text!.Value);
    }
}
