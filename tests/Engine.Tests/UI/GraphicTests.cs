/*
 * Exercises the graphics that sit on a canvas: what mesh an image or a non-drawing surface builds,
 * when it is rebuilt, and how toggles, sprites and textures react to their setters. Tests that
 * need a scene create a host first, since the fixture calls and components are not handed one,
 * then add a canvas and hang graphics under it. Mesh building is driven by asking for the mesh, so
 * version counters are compared around those calls. The toggle test instead feeds pointer input
 * and steps frames before looking at state.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class GraphicTests
{
    [Fact]
    public void An_image_builds_a_tinted_quad_with_its_sprite_area_and_rebuilds_only_when_something_changed()
    {
        using var host = TestHost.Create();
        var canvas = UiFixture.AddCanvas("Canvas");
        var image = UiFixture.AddGraphic<Image>("Icon", canvas.Transform, 0, 0, 40, 20);
        var texture = new Texture(64, 32);
        // The sprite covers x 16 to 48 of 64 and y 0 to 16 of 32, so its UVs run from 16/64 = 0.25
        // to 48/64 = 0.75 across and from 0 to 16/32 = 0.5 up.
        image.Sprite = new Sprite(texture, new Rect(16, 0, 32, 16));
        image.Color = new Color(1, 0, 0, 0.5f);

        var mesh = image.GetMesh();
        Assert.Equal(4, mesh.VertexCount);
        // Two triangles share the diagonal from vertex 0 (bottom left) to vertex 2 (top right),
        // which is why checking those two vertices pins down the whole quad.
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Indices);
        Assert.Equal(new Vector3(0, 0, 0), mesh.Vertices[0].Position);
        Assert.Equal(new Vector3(40, 20, 0), mesh.Vertices[2].Position);
        Assert.Equal(new Vector2(0.25f, 0f), mesh.Vertices[0].Uv);
        Assert.Equal(new Vector2(0.75f, 0.5f), mesh.Vertices[2].Uv);
        Assert.All(mesh.Vertices, v => Assert.Equal(new Color(1, 0, 0, 0.5f), v.Color));
        Assert.Same(texture, image.MainTexture);

        // Read after the first build, so the counter already includes it. Asking again, or writing
        // an equal colour, must leave it alone.
        int version = image.MeshVersion;
        image.GetMesh();
        image.Color = new Color(1, 0, 0, 0.5f); // same colour
        image.GetMesh();
        Assert.Equal(version, image.MeshVersion);
        image.RectTransform.SizeDelta = new Vector2(80, 20);
        Assert.Equal(new Vector3(80, 20, 0), image.GetMesh().Vertices[2].Position);
        // The mesh was fetched on the line above, so the resize has already been turned into
        // exactly one rebuild when the counter is read.
        Assert.Equal(version + 1, image.MeshVersion);
    }

    [Fact]
    public void Preserving_the_aspect_fits_the_sprite_inside_the_rect_on_the_pivots_side()
    {
        using var host = TestHost.Create();
        var canvas = UiFixture.AddCanvas("Canvas");
        var image = UiFixture.AddGraphic<Image>("Icon", canvas.Transform, 0, 0, 40, 20);
        image.Sprite = new Sprite(new Texture(8, 8));
        image.PreserveAspect = true;
        // The square sprite is limited by the height: min(40/8, 20/8) = 2.5 gives 20 × 20. With
        // the pivot at the left edge, the 20 spare units all fall on the right.
        var mesh = image.GetMesh();
        Assert.Equal(new Vector3(0, 0, 0), mesh.Vertices[0].Position);
        Assert.Equal(new Vector3(20, 20, 0), mesh.Vertices[2].Position);

        image.RectTransform.Pivot = new Vector2(0.5f, 0.5f); // centred: rect runs -20..20 × -10..10
        mesh = image.GetMesh();
        // A centred pivot splits the 20 spare units evenly, 10 on each side, so the quad spans -10
        // to 10 instead of starting at the rect's left edge.
        Assert.Equal(new Vector3(-10, -10, 0), mesh.Vertices[0].Position);
        Assert.Equal(new Vector3(10, 10, 0), mesh.Vertices[2].Position);
    }

    [Fact]
    public void Native_size_counts_sprite_pixels_against_the_canvas_reference_pixels_per_unit()
    {
        using var host = TestHost.Create();
        var canvas = UiFixture.AddCanvas("Canvas");
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        var image = UiFixture.AddGraphic<Image>("Hand", canvas.Transform, 0, 0, 10, 10);
        image.RectTransform.AnchorMax = Vector2.One; // stretched: native size collapses the anchors
        image.Sprite = new Sprite(new Texture(128, 64), pixelsPerUnit: 200f);

        image.SetNativeSize();
        // 128 pixels / 200 per unit × 100 reference pixels = 64, and 64 / 200 × 100 = 32. The
        // expected size therefore rests on the scaler's initial reference value being 100.
        Assert.Equal(new Vector2(64, 32), image.RectTransform.SizeDelta);
        // SizeDelta equals the rect's size only when both anchors coincide; with stretched anchors
        // it would be added to the parent's span.
        Assert.Equal(image.RectTransform.AnchorMin, image.RectTransform.AnchorMax);

        scaler.ReferencePixelsPerUnit = 200f;
        image.SetNativeSize();
        // The reference value now matches the sprite's own 200, so pixels map one to one. A new
        // reference value shows up in the size once SetNativeSize is called again.
        Assert.Equal(new Vector2(128, 64), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void The_non_drawing_graphic_builds_one_empty_mesh_and_never_rebuilds()
    {
        using var host = TestHost.Create();
        var canvas = UiFixture.AddCanvas("Canvas");
        var surface = UiFixture.AddGraphic<NonDrawingGraphic>("Surface", canvas.Transform, 0, 0, 100, 100);
        Assert.Equal(0, surface.GetMesh().VertexCount);
        // Both counters are taken after the first mesh request, so that single build is not
        // mistaken for a reaction to the changes below.
        int version = surface.MeshVersion;
        int material = surface.MaterialVersion;

        surface.Color = Color.Red;
        surface.RectTransform.SizeDelta = new Vector2(300, 300);
        surface.SetVerticesDirty();
        surface.SetMaterialDirty();
        Assert.Equal(0, surface.GetMesh().VertexCount);
        Assert.Equal(version, surface.MeshVersion);
        Assert.Equal(material, surface.MaterialVersion);
    }

    [Fact]
    public void Graphics_get_a_rect_transform_and_text_keeps_what_the_renderer_needs()
    {
        using var host = TestHost.Create();
        var o = new SceneObject("Label");
        var text = o.AddComponent<Text>();
        // Adding a graphic swaps the object's plain transform for a rect transform, so the
        // transform is read from the object only after the component is added.
        Assert.IsType<RectTransform>(o.Transform);
        text.Value = "12";
        text.FontSize = 48;
        text.Alignment = TextAnchor.MiddleCenter;
        // Null is stored as an empty string, so readers of Value need no null check, and the mesh
        // of an empty text has no vertices.
        text.Value = null!;
        Assert.Equal(string.Empty, text.Value);
        Assert.Equal(0, text.GetMesh().VertexCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => text.FontSize = 0);
    }

    [Fact]
    public void A_toggle_flips_on_click_notifies_only_when_asked_and_shows_its_check_mark()
    {
        using var host = TestHost.Create(540, 960);
        var canvas = UiFixture.AddCanvas("Canvas");
        var background = UiFixture.AddGraphic<Image>("Toggle", canvas.Transform, 0, 0, 100, 100);
        var toggle = background.SceneObject.AddComponent<Toggle>();
        var check = UiFixture.AddGraphic<Image>("Check", background.Transform, 10, 10, 80, 80);
        // The check mark covers the middle of the toggle, including the tapped point (50, 50).
        // Leaving it out of raycasts lets the press land on the background that carries the
        // toggle.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        // Assigning the graphic syncs it to the current off state at once, with no frame in
        // between.
        Assert.False(check.Enabled);

        host.Headless().PointerDown(0, new Vector2(50, 50));
        host.Headless().PointerUp(0);
        host.StepFrames(2);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);

        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        toggle.IsOn = false; // no change, no event
        toggle.Interactable = false;
        host.Headless().PointerDown(0, new Vector2(50, 50));
        host.Headless().PointerUp(0);
        host.StepFrames(2);
        Assert.False(toggle.IsOn);
        // Only the first click is recorded: the silent setter, the write of an equal value and the
        // tap on a non-interactable toggle add nothing.
        Assert.Equal([true], changes);
    }

    [Fact]
    public void Sprite_and_texture_arguments_are_checked()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 4));
        // A 2 × 2 RGBA texture needs 2 × 2 × 4 = 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => new Texture(2, 2, new byte[15]));
        var t = new Texture(4, 4);
        // The rect would end at 2 + 4 = 6 on a texture only 4 wide and high.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(t, new Rect(2, 2, 4, 4)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(t, pixelsPerUnit: 0f));
        // Valid columns are 0 to 3, so x = 4 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(4, 0));
    }
}
