/*
 * Feeds scripted pointer input into a headless host and checks which UI objects receive which
 * events, and in what order. Setup gives a test its host, input backend, canvas and log, and
 * AddButtonLike places objects whose recorders write "name:event" entries to that log. Tests
 * script the pointer, step the host so that its event system handles the input, and then compare
 * the log. Positions are in pixels of a 540 × 960 screen, and each pointer is known by its id.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, which the tests do with a using
    /// variable.
    /// </summary>
    private static (EngineHost Host, HeadlessBackend Input, Canvas Canvas, List<string> Log) Setup()
    {
        var host = TestHost.Create(540, 960);
        var canvas = UiFixture.AddCanvas("Canvas");
        return (host, host.Headless(), canvas, new List<string>());
    }

    /// <summary>
    /// The Image gives the object an area to hit, w by h from (x, y), and the recorder handles the
    /// events. The list is shared, so entries from several objects keep their order.
    /// </summary>
    private static EventRecorder AddButtonLike(string name, Transform parent, float x, float y, float w, float h, List<string> log)
    {
        var image = UiFixture.AddGraphic<Image>(name, parent, x, y, w, h);
        var r = image.SceneObject.AddComponent<EventRecorder>();
        r.Log = log;
        return r;
    }

    [Fact]
    public void A_tap_sends_down_up_and_click_to_the_target()
    {
        var (host, input, canvas, log) = Setup();
        using var _ = host;
        AddButtonLike("A", canvas.Transform, 100, 100, 100, 100, log);

        input.PointerDown(0, new Vector2(150, 150));
        host.Step();
        Assert.Equal(["A:down"], log);
        input.PointerUp(0);
        host.Step();
        Assert.Equal(["A:down", "A:up", "A:click"], log);
        // The data kept for a pointer is gone once its release has been handled.
        Assert.Null(host.GetSystem<EventSystem>()!.GetPointerData(0));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_with_a_handler()
    {
        var (host, input, canvas, log) = Setup();
        using var _ = host;
        var parent = AddButtonLike("Parent", canvas.Transform, 100, 100, 200, 200, log);
        UiFixture.AddGraphic<Image>("Label", parent.Transform, 10, 10, 50, 50); // no handler of its own

        // The label covers (110, 110) to (160, 160), so this press hits the label and not the
        // parent directly.
        input.PointerDown(0, new Vector2(120, 120));
        input.PointerUp(0);
        host.StepFrames(2);
        Assert.Equal(["Parent:down", "Parent:up", "Parent:click"], log);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_a_release_over_the_same_object_still_clicks()
    {
        var (host, input, canvas, log) = Setup();
        using var _ = host;
        var surface = AddButtonLike("S", canvas.Transform, 0, 0, 540, 960, log);
        var drag = surface.SceneObject.AddComponent<DragRecorder>();
        drag.Log = log;

        input.PointerDown(0, new Vector2(100, 100));
        host.Step();
        input.PointerMove(0, new Vector2(105, 100)); // under the 10 px threshold
        host.Step();
        Assert.Equal(["S:down"], log);
        // 12 px from the press passes the threshold. The move that begins the drag is also
        // reported as a drag, so two moves give one begin and two drags.
        input.PointerMove(0, new Vector2(112, 100));
        host.Step();
        input.PointerMove(0, new Vector2(130, 90));
        host.Step();
        host.Step(); // no movement: no drag event
        input.PointerUp(0);
        host.Step();
        Assert.Equal(["S:down", "S:begin", "S:drag", "S:drag", "S:up", "S:click", "S:end"], log);
        Assert.Equal([new Vector2(112, 100), new Vector2(130, 90)], drag.DragPositions);
    }

    [Fact]
    public void Releasing_off_the_pressed_target_sends_up_without_a_click()
    {
        var (host, input, canvas, log) = Setup();
        using var _ = host;
        AddButtonLike("A", canvas.Transform, 100, 100, 100, 100, log);
        AddButtonLike("B", canvas.Transform, 300, 100, 100, 100, log);

        input.PointerDown(0, new Vector2(150, 150));
        host.Step();
        // The pointer is now over B, but the release belongs to the object that was pressed: A
        // gets the up and B gets nothing.
        input.PointerMove(0, new Vector2(350, 150));
        host.Step();
        input.PointerUp(0);
        host.Step();
        Assert.Equal(["A:down", "A:up"], log);
    }

    [Fact]
    public void A_button_inside_a_scroll_like_drag_lets_go_when_the_drag_begins_and_never_clicks()
    {
        var (host, input, canvas, log) = Setup();
        using var _ = host;
        var scroll = UiFixture.AddGraphic<Image>("Scroll", canvas.Transform, 0, 0, 540, 600);
        var drag = scroll.SceneObject.AddComponent<DragRecorder>();
        drag.Log = log;
        var button = UiFixture.AddGraphic<Image>("Button", scroll.Transform, 100, 100, 200, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var recorder = button.SceneObject.AddComponent<EventRecorder>();
        recorder.Log = log;

        input.PointerDown(0, new Vector2(150, 150));
        host.Step();
        // 25 px passes the threshold, and the object that handles drags is the scroll, not the
        // button. The scroll takes the gesture over: the button gets its up right after the begin,
        // and the real release sends it neither a second up nor a click.
        input.PointerMove(0, new Vector2(150, 175));
        host.Step();
        input.PointerMove(0, new Vector2(150, 160)); // back over the button
        host.Step();
        input.PointerUp(0);
        host.Step();
        Assert.Equal(["Button:down", "Scroll:begin", "Button:up", "Scroll:drag", "Scroll:drag", "Scroll:end"], log);
        Assert.Equal(0, clicks);

        // The same button tapped without dragging clicks.
        log.Clear();
        // A press cancelled by a drag must leave nothing behind that blocks the next tap.
        input.PointerDown(0, new Vector2(150, 150));
        input.PointerUp(0);
        host.StepFrames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Two_fingers_each_press_and_click_their_own_target()
    {
        var (host, input, canvas, log) = Setup();
        using var _ = host;
        AddButtonLike("A", canvas.Transform, 0, 0, 200, 200, log);
        AddButtonLike("B", canvas.Transform, 300, 0, 200, 200, log);

        input.PointerDown(0, new Vector2(50, 50));
        input.PointerDown(1, new Vector2(350, 50));
        host.Step();
        // Finger 1 lifts first though it pressed second; each pointer keeps its own pressed
        // target, so this release goes to B.
        input.PointerUp(1);
        host.Step();
        input.PointerUp(0);
        host.Step();
        Assert.Equal(["A:down", "B:down", "B:up", "B:click", "A:up", "A:click"], log);
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_is_seen_and_a_dropped_pointer_is_released_without_click()
    {
        var (host, input, canvas, log) = Setup();
        using var _ = host;
        AddButtonLike("A", canvas.Transform, 0, 0, 200, 200, log);
        AddButtonLike("B", canvas.Transform, 300, 0, 200, 200, log);

        host.Input.MultiTouchEnabled = false;
        input.PointerDown(0, new Vector2(50, 50));
        input.PointerDown(1, new Vector2(350, 50));
        host.Step();
        input.PointerUp(1);
        host.Step();
        Assert.Equal(["A:down"], log);

        // A second finger seen while multi-touch is on, then hidden by switching it off mid-press: it lets go, no click.
        host.Input.MultiTouchEnabled = true;
        input.PointerDown(1, new Vector2(350, 50));
        host.Step();
        // Pointer 1 has neither lifted nor left B, so a click would follow if hiding it counted as
        // a normal release. Finger 0 stays down, and A gets nothing new.
        host.Input.MultiTouchEnabled = false;
        host.Step();
        Assert.Equal(["A:down", "B:down", "B:up"], log);
    }

    [Fact]
    public void Disabled_or_non_interactable_buttons_do_not_click()
    {
        var (host, input, canvas, _) = Setup();
        using var __ = host;
        var button = UiFixture.AddGraphic<Image>("Button", canvas.Transform, 0, 0, 200, 200).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        void Tap()
        {
            input.PointerDown(0, new Vector2(50, 50));
            input.PointerUp(0);
            host.StepFrames(2);
        }

        // This first tap is the one that counts; it shows that a tap reaches the button, so the
        // two ignored taps are not just misses.
        Tap();
        button.Interactable = false;
        Tap();
        // Restored so that the last tap is stopped by Enabled alone.
        button.Interactable = true;
        button.Enabled = false;
        Tap();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var (host, input, canvas, log) = Setup();
        using var _ = host;
        var target = AddButtonLike("A", canvas.Transform, 0, 0, 200, 200, log);
        var button = target.SceneObject.AddComponent<Button>();
        // The exception must end up as a log message instead of coming out of StepFrames, and the
        // recorder on the same object must still get its click.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        var errors = new List<string>();
        host.Log.MessageReceived += m => errors.Add(m.Text);

        input.PointerDown(0, new Vector2(50, 50));
        input.PointerUp(0);
        host.StepFrames(2);
        Assert.Equal(["A:down", "A:up", "A:click"], log);
        Assert.Contains(errors, e => e.Contains("boom"));
    }
}
