/*
 * Feeds key presses to PlaybackControls and checks the speed, pause and single step that come out.
 * Press builds a new InputState for each call, so each call is a fresh press, while the controls
 * object carries its state from one press to the next.
 */
using Engine;
using Moltgrip.Desktop.Replay;

namespace Moltgrip.Desktop.Tests.Replay;

public class PlaybackControlsTests
{
    private static void Press(PlaybackControls controls, params Key[] keys)
    {
        var input = new InputState();
        foreach (var k in keys) input.KeyDown(k);
        controls.Read(input);
    }

    [Theory]
    [InlineData(1.0, new[] { Key.Equal }, 2.0)]
    [InlineData(1.0, new[] { Key.KpAdd }, 2.0)]
    [InlineData(1.0, new[] { Key.Minus }, 0.5)]
    [InlineData(1.0, new[] { Key.KpSubtract }, 0.5)]
    [InlineData(8.0, new[] { Key.Equal }, 8.0)]       // the fastest stays
    [InlineData(0.25, new[] { Key.Minus }, 0.25)]     // the slowest stays
    [InlineData(3.0, new[] { Key.Equal }, 4.0)]       // a --speed between the steps goes to the next one
    [InlineData(3.0, new[] { Key.Minus }, 2.0)]
    public void Plus_and_minus_step_the_speed(double start, Key[] keys, double expected)
    {
        var controls = new PlaybackControls(start);
        Press(controls, keys);
        Assert.Equal(expected, controls.Speed);
    }

    [Fact]
    public void Space_pauses_and_resumes_and_the_right_arrow_pauses_and_steps_one_frame_per_press()
    {
        var controls = new PlaybackControls(1);
        Press(controls, Key.Space);
        Assert.True(controls.Paused);
        // A pause alone must leave no step waiting.
        Assert.False(controls.TakeStep());
        Press(controls, Key.Space);
        Assert.False(controls.Paused);

        Press(controls, Key.Right);
        Assert.True(controls.Paused);
        Assert.True(controls.TakeStep());
        // The first TakeStep used up the step that the arrow asked for, so one press plays one
        // frame.
        Assert.False(controls.TakeStep());
        // Three presses were read, Space twice and Right once, and each counts as one change;
        // taking a step adds none.
        Assert.Equal(3, controls.Changes);
    }
}
