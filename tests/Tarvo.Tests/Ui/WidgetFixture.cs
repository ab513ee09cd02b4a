using System.Numerics;
using Engine;
using Engine.UI;

namespace Tarvo.Tests.Ui;

/// <summary>
/// A headless 540 × 960 host (manual clock, quiet log kept in <see cref="Log"/>) with a screen-space canvas, and
/// helpers to place UI elements in screen pixels and to press, tap and drag through the real event system.
/// </summary>
internal sealed class WidgetFixture : IDisposable
{
    public WidgetFixture(string? assetsRoot = null, int width = 540, int height = 960, EngineHost? host = null)
    {
        Host = host ?? new EngineHost(new HeadlessBackend(width, height), new EngineHostOptions
        {
            Seed = 7,
            LogConsole = null,
            AssetsRoot = assetsRoot ?? Path.Combine(Path.GetTempPath(), "moltgrip-tests-no-assets"),
            DataDirectory = null,
        });
        OwnsHost = host == null;
        Host.Log.MessageReceived += m => Log.Add(m);
        var canvasObject = new SceneObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
    }

    public EngineHost Host { get; }
    public Canvas Canvas { get; }
    public List<LogMessage> Log { get; } = new();
    private bool OwnsHost { get; }

    public HeadlessBackend Backend => (HeadlessBackend)Host.Backend;

    /// <summary>The repository's assets folder.</summary>
    public static string RepositoryAssets
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Moltgrip.slnx"))) return Path.Combine(dir.FullName, "assets");
            }
            throw new InvalidOperationException("The tests run outside the repository: no Moltgrip.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>An object with a rect at (x, y, w, h) from the bottom-left corner of <paramref name="parent"/> (the canvas, so screen pixels, when null).</summary>
    public RectTransform AddRect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent ?? Canvas.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x + w / 2, y + h / 2);
        return rt;
    }

    public Image AddImage(string name, float x, float y, float w, float h, Transform? parent = null, Color? color = null)
    {
        var image = AddRect(name, x, y, w, h, parent).SceneObject.AddComponent<Image>();
        if (color is { } c) image.Color = c;
        return image;
    }

    public static Vector2 Centre(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    public void Step(double seconds = 1.0 / 60.0) => Host.Step(seconds);

    public void Press(Vector2 at, int id = 0)
    {
        Backend.PointerDown(id, at);
        Step();
    }

    public void Release(int id = 0)
    {
        Backend.PointerUp(id);
        Step();
    }

    public void Tap(Vector2 at, int id = 0)
    {
        Press(at, id);
        Release(id);
    }

    public void Tap(RectTransform target) => Tap(Centre(target));

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4, int id = 0)
    {
        Press(from, id);
        for (int i = 1; i <= steps; i++)
        {
            Backend.PointerMove(id, Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Release(id);
    }

    public void Dispose()
    {
        if (OwnsHost) Host.Dispose();
    }
}
