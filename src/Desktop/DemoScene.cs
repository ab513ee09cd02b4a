using System.Numerics;
using Engine;
using Engine.UI;

namespace Moltgrip.Desktop;

/// <summary>
/// A small scene built in code, shown when there is no main scene: a floor, four lit cubes, a camera and a caption
/// panel drawn by the UI. Its
/// layout is fixed so a screenshot can be checked: the red cube stands at +x (right of the view's centre), the
/// blue one at −x (left), the green one further away along +z, the yellow one lifted and spinning.
/// </summary>
public static class DemoScene
{
    /// <summary>The warning logged when the demo scene is shown because <paramref name="assetsRoot"/> has no main scene.</summary>
    public static string ShownMessage(string assetsRoot) =>
        $"moltgrip: the assets folder '{assetsRoot}' has no main scene ('{GameRunner.MainScenePath}'); showing the demo scene (give the game's assets folder with --assets PATH).";

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 4f, -8f);
        camera.Transform.LookAt(new Vector3(0f, 0.6f, 1f), Vector3.UnitY);
        camera.FieldOfView = 55f;
        camera.ClearColor = new Engine.Color(0.45f, 0.62f, 0.85f);

        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.Transform.Rotation = MathX.Euler(50f, -30f, 0f);
        light.Intensity = 1.1f;
        light.Color = new Engine.Color(1f, 0.96f, 0.9f);
        RenderSettings.AmbientColor = new Engine.Color(0.32f, 0.34f, 0.4f);

        var floorMaterial = new Material { Name = "Floor", Color = new Engine.Color(0.38f, 0.42f, 0.36f) };
        Add("Floor", PrimitiveMeshes.Plane(24f, 4), floorMaterial, Vector3.Zero, Vector3.Zero, Vector3.One);

        var cube = PrimitiveMeshes.Cube();
        var shared = new Material { Name = "Cube" };
        AddCube("Red Cube", cube, shared, new Engine.Color(0.9f, 0.15f, 0.12f), new Vector3(1.7f, 0.6f, 0f), new Vector3(0, 20, 0));
        AddCube("Blue Cube", cube, shared, new Engine.Color(0.15f, 0.3f, 0.95f), new Vector3(-1.7f, 0.6f, 0f), new Vector3(0, -15, 0));
        AddCube("Green Cube", cube, shared, new Engine.Color(0.2f, 0.8f, 0.25f), new Vector3(0f, 0.6f, 4f), new Vector3(0, 45, 0));
        var yellow = AddCube("Yellow Cube", cube, shared, new Engine.Color(0.95f, 0.8f, 0.1f), new Vector3(0f, 2.2f, 1f), new Vector3(30, 30, 0));
        // A faint glow: the block replaces the renderer's overrides, so it carries the base colour too.
        var renderer = yellow.GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        block.SetColor(Material.EmissionColorProperty, new Engine.Color(0.12f, 0.08f, 0f));
        renderer.SetPropertyBlock(block);
        yellow.AddComponent<Spinner>();

        // A caption over the scene, so the UI pass has something to draw.
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var panel = new SceneObject("Caption").AddComponent<Image>();
        panel.Transform.SetParent(canvas.Transform, false);
        panel.Color = new Engine.Color(0.1f, 0.1f, 0.15f, 0.7f);
        panel.CornerRadius = 16f;
        var rect = panel.RectTransform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -24f);
        rect.SizeDelta = new Vector2(-48f, 72f);
        var caption = new SceneObject("Text").AddComponent<Text>();
        caption.Transform.SetParent(panel.Transform, false);
        caption.RectTransform.AnchorMin = Vector2.Zero;
        caption.RectTransform.AnchorMax = Vector2.One;
        caption.RectTransform.SizeDelta = Vector2.Zero;
        caption.Value = "MOLTGRIP demo scene: four lit cubes over a floor";
        caption.FontSize = 28;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Color = Engine.Color.White;
    }

    private static SceneObject AddCube(string name, Mesh mesh, Material material, Engine.Color color, Vector3 position, Vector3 euler)
    {
        var obj = Add(name, mesh, material, position, euler, new Vector3(1.2f));
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.BaseColorProperty, color);
        obj.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
        return obj;
    }

    private static SceneObject Add(string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = MathX.Euler(euler);
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>Turns its object about +y, so a running window visibly animates.</summary>
    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.Rotation = MathX.Euler(0f, 60f * Engine.Time.DeltaTime, 0f) * Transform.Rotation;
    }
}
