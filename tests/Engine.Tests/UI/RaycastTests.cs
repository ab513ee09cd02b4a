/*
 * Checks which objects a screen point hits, in what order, and that the order agrees with drawing.
 * Most tests build one shared scene of a game canvas, a nested popup and an overlay, then query
 * the event system directly and compare object names, front to back. Others send pointer input
 * through the host and step frames to see who receives the click. Small behaviours defined here
 * act as a custom raycaster and as a click handler that creates a canvas.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// Queries the event system with a hand-made pointer event, so no input or frame is involved
    /// and results reflect the scene as it stands. Each result must carry a scene object.
    /// </summary>
    private static List<string> HitsAt(EngineHost host, Vector2 position)
    {
        var es = host.GetSystem<EventSystem>()!;
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(0) { Position = position }, results);
        return results.Select(r => r.SceneObject!.Name).ToList();
    }

    /// <summary>
    /// A game canvas (order 0) with a panel and a nested canvas drawing above it (order 5) holding a button; an
    /// overlay canvas (order 10) with an invisible input surface over the bottom half.
    /// </summary>
    private static (EngineHost Host, NonDrawingGraphic Surface, Canvas Nested) Build()
    {
        var host = TestHost.Create(540, 960);
        var game = UiFixture.AddCanvas("Game");
        UiFixture.AddGraphic<Image>("Background", game.Transform, 0, 0, 540, 960);
        UiFixture.AddGraphic<Image>("Panel", game.Transform, 50, 50, 440, 860);
        // The popup is a child of the game canvas but sorts by its own order 5, which puts it
        // between the game canvas at 0 and the overlay at 10.
        var nested = UiFixture.AddCanvas("Popup", 5, game.Transform, overrideSorting: true);
        UiFixture.AddGraphic<Image>("OkButton", nested.Transform, 100, 100, 200, 100);
        var label = UiFixture.AddGraphic<Text>("Label", nested.Transform, 100, 100, 200, 100);
        // The label covers exactly the same area as the button and is drawn after it, so as a
        // target it would be hit first.
        label.RaycastTarget = false;
        var overlay = UiFixture.AddCanvas("Overlay", 10);
        var surface = UiFixture.AddGraphic<NonDrawingGraphic>("Surface", overlay.Transform, 0, 0, 540, 480);
        // One frame runs before the scene is handed out. The caller owns the returned host and has
        // to dispose it.
        host.Step();
        return (host, surface, nested);
    }

    [Fact]
    public void Hits_sort_by_canvas_order_then_draw_order_and_the_invisible_surface_is_on_top()
    {
        var (host, surface, nested) = Build();
        using var _ = host;
        // The point lies inside all four targets. At (150, 600) it is above the surface, which
        // ends at 480, and above the button, which ends at 200; at (20, 600) it is also left of
        // the panel, which starts at 50.
        Assert.Equal(["Surface", "OkButton", "Panel", "Background"], HitsAt(host, new Vector2(150, 150)));
        Assert.Equal(["Panel", "Background"], HitsAt(host, new Vector2(150, 600)));
        Assert.Equal(["Background"], HitsAt(host, new Vector2(20, 600)));

        surface.RaycastTarget = false;
        Assert.Equal(["OkButton", "Panel", "Background"], HitsAt(host, new Vector2(150, 150)));

        // A nested canvas drawn inline (no own sorting) keeps its graphics' place, still hit through its own raycaster.
        nested.OverrideSorting = false;
        host.Step();
        Assert.Equal(["OkButton", "Panel", "Background"], HitsAt(host, new Vector2(150, 150)));

        // Disabling the nested canvas hides its graphics from hits; the host canvas still answers.
        nested.Enabled = false;
        // Queried without a step in between: disabling the canvas takes its button out of the hits
        // immediately.
        Assert.Equal(["Panel", "Background"], HitsAt(host, new Vector2(150, 150)));
    }

    [Fact]
    public void Inactive_disabled_and_non_target_graphics_take_no_hits()
    {
        var (host, surface, _) = Build();
        using var __ = host;
        // Three different ways to drop out are used, one per graphic: disabled component, inactive
        // object and cleared raycast flag. The button is the one target left under the point.
        surface.Enabled = false;
        var panel = host.Scene.Find("Game/Panel")!;
        panel.SetActive(false);
        host.Scene.Find("Game/Background")!.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Equal(["OkButton"], HitsAt(host, new Vector2(150, 150)));
    }

    [Fact]
    public void The_draw_order_matches_the_hit_order_back_to_front()
    {
        var (host, _, _) = Build();
        using var __ = host;
        var list = new List<Graphic>();
        host.GetSystem<CanvasRegistry>()!.CollectDrawOrder(list);
        // This list runs back to front, the reverse of the hits. It also holds the label, because
        // clearing the raycast flag affects hits but not drawing.
        Assert.Equal(["Background", "Panel", "OkButton", "Label", "Surface"], list.Select(g => g.Name));

        // Sibling order decides within a canvas.
        host.Scene.Find("Game/Panel")!.Transform.SetAsFirstSibling();
        list.Clear();
        host.GetSystem<CanvasRegistry>()!.CollectDrawOrder(list);
        // Moving the panel to the front of its siblings makes it draw earlier, hence behind the
        // background. Graphics of the other canvases keep their places.
        Assert.Equal(["Panel", "Background", "OkButton", "Label", "Surface"], list.Select(g => g.Name));
    }

    [Fact]
    public void A_tap_on_the_surface_does_not_reach_the_button_below_it()
    {
        var (host, surface, _) = Build();
        using var _ = host;
        // The button spans 100 to 300 by 100 to 200, so the tap at (150, 150) would reach it if
        // the surface on the overlay canvas were not in front.
        var button = host.Scene.Find("Game/Popup/OkButton")!.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var recorder = surface.SceneObject.AddComponent<EventRecorder>();

        host.Headless().PointerDown(0, new Vector2(150, 150));
        host.Headless().PointerUp(0);
        host.StepFrames(2);
        Assert.Equal(["Surface:down", "Surface:up", "Surface:click"], recorder.Log);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Reports its own object for any pointer position, so tests can have a hit without a canvas or
    /// geometry. Index is the list's length before the add, which is the entry's own position.
    /// </summary>
    private sealed class FixedRaycaster : Behaviour, IRaycaster
    {
        public Camera? EventCamera => null;
        public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList) =>
            resultAppendList.Add(new RaycastResult { SceneObject = SceneObject, Module = this, Index = resultAppendList.Count });
    }

    [Fact]
    public void Behaviours_implementing_the_raycaster_interface_are_asked_while_live_and_rank_below_canvases()
    {
        var (host, _, _) = Build();
        using var __ = host;
        var module = new SceneObject("World").AddComponent<FixedRaycaster>();
        Assert.Equal(["Surface", "OkButton", "Panel", "Background", "World"], HitsAt(host, new Vector2(150, 150)));
        // Deactivating and reactivating are checked without stepping, so they must count from the
        // very next raycast.
        module.SceneObject.SetActive(false);
        Assert.DoesNotContain("World", HitsAt(host, new Vector2(150, 150)));
        module.SceneObject.SetActive(true);
        Assert.Contains("World", HitsAt(host, new Vector2(150, 150)));
        host.Scene.Destroy(module.SceneObject);
        // Removal of the destroyed object's raycaster is checked only once a frame has run.
        host.Step();
        Assert.DoesNotContain(module, host.GetSystem<EventSystem>()!.Raycasters);
    }

    /// <summary>
    /// Creates a canvas from inside click handling, while the event system is in the middle of a
    /// frame. Opened stays null until a click arrives.
    /// </summary>
    private sealed class OpensMenu : Behaviour, IPointerClickHandler
    {
        public Canvas? Opened;
        public void OnPointerClick(PointerEventData eventData) => Opened = new SceneObject("Menu").AddComponent<Canvas>();
    }

    [Fact]
    public void A_click_that_opens_the_first_canvas_does_not_disturb_the_frame()
    {
        using var host = TestHost.Create();
        var o = new SceneObject("World");
        // With no canvas in the scene, this raycaster is what gives the click a target, and it
        // shares the object with the click handler.
        o.AddComponent<FixedRaycaster>();
        var opener = o.AddComponent<OpensMenu>();
        var errors = new List<string>();
        host.Log.MessageReceived += m => errors.Add(m.Text);

        host.Headless().PointerDown(0, new Vector2(10, 10));
        host.Headless().PointerUp(0);
        host.StepFrames(3);
        Assert.NotNull(opener.Opened);
        Assert.Contains(opener.Opened, host.GetSystem<CanvasRegistry>()!.Canvases);
        // The listener collects every message whatever its level, so the frames must pass without
        // logging at all.
        Assert.Empty(errors);
    }
}
