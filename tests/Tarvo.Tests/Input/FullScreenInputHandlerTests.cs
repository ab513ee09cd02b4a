/*
 * Tests how FullScreenInputHandler records pointers, follows them with a main pointer and answers
 * raycasts. A test creates a host, adds a handler, injects events into the headless backend and
 * advances with Frame, which steps the host and then runs the handler's late update. The step
 * delivers events and raycasts that refresh the pointer table; the late update removes pointers
 * that were not refreshed. The host must exist before scene objects are created, and each test
 * disposes its own.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tarvo.Tests.Input;

public class FullScreenInputHandlerTests
{
    /// <summary>
    /// A fixed size makes pixel positions predictable, and no test here loads assets or writes
    /// data, so the assets folder is a dummy and the data folder null.
    /// </summary>
    private static EngineHost CreateHost(int width = 1080, int height = 1920) =>
        new(new HeadlessBackend(width, height), new EngineHostOptions
        {
            Seed = 1,
            LogConsole = null,
            AssetsRoot = Path.Combine(Path.GetTempPath(), "moltgrip-tests-no-assets"),
            DataDirectory = null,
        });

    /// <summary>
    /// Pointer events can only be injected through the headless type, hence the cast.
    /// </summary>
    private static HeadlessBackend Backend(EngineHost host) => (HeadlessBackend)host.Backend;

    /// <summary>
    /// The camera stands at (0, 1, -10) and is not rotated, so it looks along +z; the raycast test
    /// derives its expected hit from this.
    /// </summary>
    private static FullScreenInputHandler AddHandler(float distance = 5f)
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 1, -10);
        var camera = cameraObject.AddComponent<Camera>();
        var handler = new SceneObject("Input").AddComponent<FullScreenInputHandler>();
        handler.AttachedCamera = camera;
        handler.DistanceFromCamera = distance;
        return handler;
    }

    /// <summary>Steps one frame and then runs the owner's late update, as a game would from its LateUpdate.</summary>
    private static void Frame(EngineHost host, FullScreenInputHandler handler)
    {
        // The step comes first so that this frame's pointers are recorded before the late update
        // drops the stale ones.
        host.Step();
        handler.ManualLateUpdate();
    }

    [Theory]
    [InlineData(1080, 1920, 540f, 960f, 0.5f, 0.8888889f)]  // portrait
    [InlineData(1920, 1080, 960f, 540f, 0.8888889f, 0.5f)]  // landscape
    [InlineData(1080, 1920, 1080f, 0f, 1f, 0f)]
    public void Positions_normalise_by_the_shorter_screen_side(int width, int height, float x, float y, float nx, float ny)
    {
        using var host = CreateHost(width, height);
        var handler = AddHandler();
        // Both axes are divided by the shorter side, which keeps distances equal in x and y: 960 /
        // 1080 = 0.889. On the longer axis the result can therefore exceed 1, up to 1920 / 1080 =
        // 1.78.
        var n = handler.NormalizePointer(new Vector2(x, y));
        Assert.Equal(nx, n.X, 5);
        Assert.Equal(ny, n.Y, 5);

        if (x >= width) return; // the right edge is outside the surface
        Backend(host).PointerDown(3, new Vector2(x, y));
        Frame(host, handler);
        var p = handler.GetPointer(3)!;
        Assert.Equal(nx, p.NormalizedScreenPosition.X, 5);
        Assert.Equal(ny, p.DownNormalizedScreenPosition.Y, 5);
    }

    [Fact]
    public void A_press_and_move_give_the_delta_from_the_press_until_it_is_reset()
    {
        using var host = CreateHost();
        var handler = AddHandler();
        var pressedAt = new DateTime(2026, 12, 23, 11, 30, 0, DateTimeKind.Local);
        // Replacing the clock makes DownTime exact instead of dependent on when the test runs.
        handler.LocalNow = () => pressedAt;

        Backend(host).PointerDown(0, new Vector2(100, 100));
        Frame(host, handler);
        Backend(host).PointerMove(0, new Vector2(130, 80));
        Frame(host, handler);

        var p = handler.GetPointer(0)!;
        Assert.True(p.Down);
        Assert.Equal(pressedAt, p.DownTime);
        Assert.Equal(new Vector2(30, -20), p.DownScreenPositionDelta);
        Assert.Equal(30f / 1080f, p.DownNormalizedScreenPositionDelta.X, 6);
        Assert.Equal(-20f / 1080f, p.DownNormalizedScreenPositionDelta.Y, 6);
        Assert.Equal(new Vector2(130, 80), handler.MainPointer.ScreenPosition);
        Assert.Equal(new Vector2(30, -20), handler.MainPointer.DownScreenPositionDelta);
        // The main pointer mirrors the position and delta of pointer 0 but keeps an id of its own,
        // so code must not look for the finger's id on it.
        Assert.Equal(FullScreenInputHandler.MainPointerId, handler.MainPointer.Id);

        // The reset moves the press point to the current position, (130, 80), so later deltas
        // count from there and the pointer itself stays where it is.
        p.ResetDownPointer();
        Assert.Equal(Vector2.Zero, p.DownScreenPositionDelta);
        Assert.Equal(new Vector2(130, 80), p.DownScreenPosition);
    }

    [Fact]
    public void With_two_fingers_down_and_one_lifted_some_pointer_is_down_but_the_main_pointer_is_not()
    {
        using var host = CreateHost();
        var handler = AddHandler();
        Backend(host).PointerDown(0, new Vector2(100, 100));
        Backend(host).PointerDown(1, new Vector2(600, 900));
        Frame(host, handler);
        Assert.True(handler.MainPointer.Down);
        Assert.Equal(new Vector2(600, 900), handler.MainPointer.DownScreenPosition); // the last one down

        // The main pointer follows the last finger down, so lifting that finger releases it. It is
        // not handed back to finger 0, which is still held and keeps AnyDown true.
        Backend(host).PointerUp(1);
        Frame(host, handler);
        Assert.True(handler.AnyDown());
        Assert.False(handler.MainPointer.Down);
        Assert.False(handler.GetPointer(1)!.Down);

        // The lifted finger is no longer reported: it leaves the table at the next late update.
        Frame(host, handler);
        Assert.Null(handler.GetPointer(1));
        Assert.Equal([0], handler.GetPointers().Select(p => p.Id));
    }

    [Fact]
    public void A_pointer_that_stops_being_reported_disappears_at_the_next_late_update_and_releases_the_main_pointer()
    {
        using var host = CreateHost();
        var handler = AddHandler();
        Backend(host).PointerDown(0, new Vector2(500, 500));
        Frame(host, handler);
        Assert.True(handler.MainPointer.Down);

        // The finger slides off the left edge while held: queries outside the screen record nothing.
        Backend(host).PointerMove(0, new Vector2(-4, 500));
        Frame(host, handler);
        Assert.Null(handler.GetPointer(0));
        Assert.False(handler.MainPointer.Down);
        Assert.False(handler.AnyDown());

        // Its release still reaches the handler, which pressed: an up for an id it no longer has makes a record, not down.
        Backend(host).PointerUp(0);
        // The host is stepped without a late update, so the record made by the release is still in
        // the table when it is read.
        host.Step();
        var p = handler.GetPointer(0);
        Assert.NotNull(p);
        Assert.False(p.Down);
    }

    [Fact]
    public void Before_any_event_the_table_is_empty_and_reading_it_creates_it()
    {
        using var host = CreateHost();
        var handler = AddHandler();
        // The order of these checks matters: AnyDown and HasPointerTable must leave the table
        // uncreated, while the reads that follow create it.
        Assert.False(handler.AnyDown());
        Assert.False(handler.HasPointerTable);
        Assert.Null(handler.GetPointer(0));
        Assert.Empty(handler.GetPointers());
        Assert.True(handler.HasPointerTable);
        // A late update on an empty table must pass without error and leave the main pointer up.
        handler.ManualLateUpdate();
        Assert.False(handler.MainPointer.Down);
    }

    [Fact]
    public void The_raycast_hit_lies_in_front_of_the_camera_and_counts_the_hits_before_it()
    {
        using var host = CreateHost();
        var handler = AddHandler(distance: 5f);
        host.Step();
        // Two placeholder entries stand for hits already found by others. The handler must append
        // to the list, and its Index equals the earlier count, 2.
        var list = new List<RaycastResult> { default, default };
        handler.Raycast(new PointerEventData(7) { Position = new Vector2(10, 20) }, list);

        var hit = Assert.Single(list.Skip(2));
        Assert.Same(handler.SceneObject, hit.SceneObject);
        Assert.Same(handler, hit.Module);
        Assert.Equal(2, hit.Index);
        Assert.Equal(5f, hit.Distance);
        // Five units ahead of (0, 1, -10) along +z is (0, 1, -5), and the normal points back at
        // the camera.
        Assert.Equal(new Vector3(0, 1, -5), hit.WorldPosition);
        Assert.Equal(new Vector3(0, 0, -1), hit.WorldNormal);
        Assert.Equal(new Vector2(10, 20), hit.ScreenPosition);
        Assert.Equal((0, 0, 0), (hit.Depth, hit.SortingLayer, hit.SortingOrder));
        Assert.Same(handler.AttachedCamera, handler.EventCamera);

        // The cast reaches UpdateFrame, which must hold the current frame: that is what marks a
        // pointer as fresh. A raycast alone records a pointer but does not count as a press.
        var p = (Pointer)handler.GetPointer(7)!;
        Assert.Equal(host.Time.FrameCount, p.UpdateFrame);
        Assert.False(p.Down);
    }

    /// <summary>
    /// The screen includes 0 but excludes its width and height, so 1080 and 1920 are already
    /// outside. Such a query must not even create the pointer table.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 10f)]
    [InlineData(1080f, 10f)]
    [InlineData(10f, -1f)]
    [InlineData(10f, 1920f)]
    public void Queries_outside_the_screen_add_and_record_nothing(float x, float y)
    {
        using var host = CreateHost();
        var handler = AddHandler();
        var list = new List<RaycastResult>();
        handler.Raycast(new PointerEventData(0) { Position = new Vector2(x, y) }, list);
        Assert.Empty(list);
        Assert.False(handler.HasPointerTable);
    }

    [Fact]
    public void A_ui_button_above_takes_the_press_while_the_handler_still_sees_the_pointer()
    {
        using var host = CreateHost();
        var handler = AddHandler();
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var buttonObject = new SceneObject("Retry");
        buttonObject.Transform.SetParent(canvasObject.Transform, false);
        buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Backend(host).PointerDown(0, new Vector2(540, 960)); // the button sits in the middle
        Frame(host, handler);
        // The raycast still records the pointer, so it can be found, but the press went to the
        // button and Down stays false.
        Assert.False(handler.GetPointer(0)!.Down);
        Assert.False(handler.MainPointer.Down);
        Backend(host).PointerUp(0);
        Frame(host, handler);
        Assert.Equal(1, clicks);

        Backend(host).PointerDown(0, new Vector2(100, 100)); // outside the button: the handler takes it
        Frame(host, handler);
        Assert.True(handler.GetPointer(0)!.Down);
    }
}
