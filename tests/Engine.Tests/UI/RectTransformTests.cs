/*
 * Checks how rect transforms turn anchors, pivot, anchored position and size into world corners,
 * and how they behave under canvas scaling, resizing, re-parenting, rotation and instantiation.
 * Tests create a host of known size, add a canvas and rects, then compare corners or positions
 * with pixel values worked out by hand. Changes to the screen or scaler are followed by a step
 * before results are read. Results that pass through float arithmetic are mostly compared with a
 * small tolerance by a shared helper.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// On each axis the size is the anchor span × parent size + sizeDelta, and the lower edge is
    /// anchorMin × parent + position - pivot × sizeDelta. For the offset pivot row, x starts at 270
    /// - 0.25 × 100 = 245 and y at 480 - 0.75 × 40 = 450. For the inset row, the width is 540 - 40
    /// = 500 and x starts at 0.5 × 40 = 20.
    /// </summary>
    public static TheoryData<string, float[], float[]> Layouts => new()
    {
        // name, { anchorMinX, anchorMinY, anchorMaxX, anchorMaxY, pivotX, pivotY, posX, posY, sizeX, sizeY }, expected { minX, minY, maxX, maxY } in pixels
        { "centre point anchor", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [220, 455, 320, 505] },
        { "bottom-left anchor, pivot at corner", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 20, 110, 70] },
        { "top-right anchor, pivot at corner", [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], [430, 890, 530, 940] },
        { "full stretch", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [0, 0, 540, 960] },
        { "stretch with inset margins", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -60], [20, 30, 520, 930] },
        { "horizontal stretch along the bottom", [0, 0, 1, 0, 0.5f, 0, 0, 10, -20, 80], [10, 10, 530, 90] },
        { "offset pivot shifts the rect", [0.5f, 0.5f, 0.5f, 0.5f, 0.25f, 0.75f, 0, 0, 100, 40], [245, 450, 345, 490] },
        { "half stretch with position", [0.5f, 0, 1, 0.5f, 0, 0, 5, 5, 0, 0], [275, 5, 545, 485] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void World_corners_follow_anchors_pivot_position_and_size(string name, float[] l, float[] expected)
    {
        using var host = TestHost.Create(540, 960);
        var canvas = UiFixture.AddCanvas("Canvas");
        var o = new SceneObject(name);
        // The parent is set while the object still has a plain transform. The rect transform added
        // next takes over that parent, whose rect the anchors refer to.
        o.Transform.SetParent(canvas.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(l[0], l[1]);
        rt.AnchorMax = new Vector2(l[2], l[3]);
        rt.Pivot = new Vector2(l[4], l[5]);
        rt.AnchoredPosition = new Vector2(l[6], l[7]);
        rt.SizeDelta = new Vector2(l[8], l[9]);

        var c = new Vector3[4];
        // The caller supplies the four-element array, which is filled bottom left, top left, top
        // right, bottom right.
        rt.GetWorldCorners(c);
        AssertNear(new Vector3(expected[0], expected[1], 0), c[0]);
        AssertNear(new Vector3(expected[0], expected[3], 0), c[1]);
        AssertNear(new Vector3(expected[2], expected[3], 0), c[2]);
        AssertNear(new Vector3(expected[2], expected[1], 0), c[3]);
    }

    [Fact]
    public void A_scaled_canvas_lays_out_in_reference_units_and_reports_pixels()
    {
        using var host = TestHost.Create(540, 960);
        var canvas = UiFixture.AddCanvas("Canvas");
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        host.Step();
        // 540 / 1080 and 960 / 1920 both give 0.5, so the canvas is 1080 × 1920 units large and
        // one unit covers half a pixel.
        Assert.Equal(0.5f, canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1080, 1920), canvas.RectTransform.Rect.Size);

        // 200 × 100 reference units, 40 units in from the top-right corner.
        var rt = UiFixture.AddRect("Badge", canvas.Transform, 0, 0, 200, 100);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One;
        rt.AnchoredPosition = new Vector2(-40, -40);
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // In units the badge spans 840 to 1040 by 1780 to 1880, since its top-right pivot sits 40
        // in from (1080, 1920). Halving gives 420 to 520 by 890 to 940 px.
        AssertNear(new Vector3(420, 890, 0), c[0]);
        AssertNear(new Vector3(520, 940, 0), c[2]);

        // A nested, scaled and rotated child: corners turn about its pivot.
        var child = UiFixture.AddRect("Child", rt.Transform, 0, 0, 100, 100);
        child.Pivot = new Vector2(0.5f, 0.5f);
        child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0.5f);
        child.AnchoredPosition = Vector2.Zero;
        child.LocalScale = new Vector3(2, 2, 1);
        child.LocalRotation = MathX.Euler(0, 0, 90);
        // The 90 degree turn changes which corner index ends up lowest, so the bounding box of all
        // four corners is compared instead of single entries.
        child.GetWorldCorners(c);
        // The badge's centre is (470, 915) px; the child spans 100 units × 2 = 100 px each way.
        var min = Vector3.Min(Vector3.Min(c[0], c[1]), Vector3.Min(c[2], c[3]));
        var max = Vector3.Max(Vector3.Max(c[0], c[1]), Vector3.Max(c[2], c[3]));
        AssertNear(new Vector3(420, 865, 0), min);
        AssertNear(new Vector3(520, 965, 0), max);
    }

    [Fact]
    public void Stretched_rects_follow_a_screen_resize_at_the_next_frame()
    {
        using var host = TestHost.Create(540, 960);
        var canvas = UiFixture.AddCanvas("Canvas");
        var bar = UiFixture.AddRect("Bar", canvas.Transform, 0, 0, 0, 100);
        // Stretches the bar along the bottom edge: with a width delta of 0 it is as wide as the
        // canvas, and its height stays 100.
        bar.AnchorMax = new Vector2(1, 0);
        var corner = UiFixture.AddRect("Corner", bar.Transform, 0, 0, 10, 10);
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);

        host.Screen.SetResolution(1080, 1920);
        host.Step();

        var c = new Vector3[4];
        bar.GetWorldCorners(c);
        AssertNear(new Vector3(1080, 100, 0), c[2]);
        // The child's world position moved with its parent's top-right corner without being touched.
        AssertNear(new Vector3(1080, 100, 0), corner.Position);
    }

    [Fact]
    public void Writing_the_position_moves_the_anchored_position_and_keeps_it_through_layout()
    {
        using var host = TestHost.Create(540, 960);
        var canvas = UiFixture.AddCanvas("Canvas");
        var rt = UiFixture.AddRect("Hand", canvas.Transform, 0, 0, 50, 50);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        // The centre anchor is at (270, 480) px, so writing (300, 500) has to come back as an
        // anchored position of (30, 20).
        rt.Position = new Vector3(300, 500, 0);
        Assert.Equal(new Vector2(30, 20), rt.AnchoredPosition);
        // Layout runs during this frame and must derive the same place from the anchored position
        // instead of moving the rect back.
        host.Step();
        AssertNear(new Vector3(300, 500, 0), rt.Position);

        // Re-parenting with the world pose kept keeps it on screen; keeping the local pose keeps the anchored position.
        var panel = UiFixture.AddRect("Panel", canvas.Transform, 100, 100, 200, 200);
        rt.SetParent(panel.Transform, true);
        AssertNear(new Vector3(300, 500, 0), rt.Position);
        // The panel spans 100 to 300 both ways, so its centre anchor is at (200, 200) and the kept
        // world position reads as (100, 300).
        var anchored = rt.AnchoredPosition;
        rt.SetParent(canvas.Transform, false);
        Assert.Equal(anchored, rt.AnchoredPosition);
        // Back under the canvas the same (100, 300) counts from (270, 480), so the rect lands at
        // (370, 780): the anchored position is kept and the screen position is not.
        AssertNear(new Vector3(270 + anchored.X, 480 + anchored.Y, 0), rt.Position);
    }

    [Fact]
    public void Screen_points_map_to_local_points_of_the_rect()
    {
        using var host = TestHost.Create(540, 960);
        var canvas = UiFixture.AddCanvas("Canvas");
        canvas.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var rt = UiFixture.AddRect("Icon", canvas.Transform, 100, 200, 100, 100);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the centre would shift the rect, so the position is rewritten to
        // keep it over 100 to 200 by 200 to 300 units.
        rt.AnchoredPosition = new Vector2(150, 250); // centre at (150, 250) units = (75, 125) px

        // The point is 25 px right of and above the centre, and 25 / 0.5 = 50 units, which is
        // exactly the rect's corner. That edge counts as inside, while x = 101 gives 52 units and
        // falls outside.
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(100, 150), out var local));
        AssertNear(new Vector3(50, 50, 0), new Vector3(local, 0));
        Assert.True(rt.ContainsScreenPoint(new Vector2(100, 150)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(101, 150)));

        // Edge-on to the screen: no point of it is under any screen point.
        rt.LocalRotation = MathX.Euler(0, 90, 0);
        Assert.False(rt.ScreenPointToLocalPoint(new Vector2(75, 125), out _));
    }

    [Fact]
    public void Instantiating_a_ui_template_keeps_its_anchored_layout_under_a_new_parent()
    {
        using var host = TestHost.Create(540, 960);
        var canvas = UiFixture.AddCanvas("Canvas");
        var template = SceneObject.CreateDetached("Icon");
        // The template has no parent here, so the copy must carry the anchored values themselves
        // and resolve them against the holder later.
        var trt = template.AddComponent<RectTransform>();
        trt.AnchorMin = trt.AnchorMax = Vector2.Zero;
        trt.AnchoredPosition = new Vector2(7, 9);
        trt.SizeDelta = new Vector2(20, 20);
        var holder = UiFixture.AddRect("Holder", canvas.Transform, 100, 100, 50, 50);

        // The cast also checks that the copy received a rect transform and not a plain one;
        // otherwise it would throw.
        var copy = (RectTransform)host.Scene.Instantiate(template, holder.Transform).Transform;
        Assert.Equal(new Vector2(7, 9), copy.AnchoredPosition);
        host.Step();
        // Anchored at the holder's bottom left (100, 100) px; a 20 × 20 rect centred 7 right and 9 up of it.
        var c = new Vector3[4];
        copy.GetWorldCorners(c);
        AssertNear(new Vector3(100 + 7 - 10, 100 + 9 - 10, 0), c[0]);
    }

    [Fact]
    public void Adding_a_rect_transform_keeps_the_objects_place_and_hierarchy()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("Parent");
        var o = new SceneObject("Child");
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(3, 4, 5);
        var rt = o.AddComponent<RectTransform>();
        // The component replaces the object's transform, so a reference to the old transform taken
        // earlier no longer is the object's transform.
        Assert.Same(rt, o.Transform);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Equal(new Vector3(3, 4, 5), rt.LocalPosition);
        // The parent has no rect to anchor to, so the anchored position is simply the local x and
        // y, while the depth of 5 survives in LocalPosition.
        Assert.Equal(new Vector2(3, 4), rt.AnchoredPosition);
    }

    /// <summary>
    /// Compares by straight-line distance, not per axis, so small errors on several axes add up. A
    /// NaN in either vector fails the check, because the comparison is then false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
