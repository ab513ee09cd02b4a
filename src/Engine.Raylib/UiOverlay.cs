using System.Numerics;
using Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the UI over the scene: every graphic of the host's canvases in their draw order. Meshed graphics (images,
/// raw images, solid and rounded panels) are drawn from their UI mesh with their texture: a UI texture uploaded once per
/// version and freed after <see cref="IdleFramesBeforeUnload"/> frames in which nothing drew it, or a camera's render
/// texture as the backend holds it. Texts are laid out here with a TrueType font (see <see cref="UiFont"/>), sized to
/// the rect's scale, wrapped to the rect's width (see <see cref="TextWrapper"/>) and aligned per line. Canvas world
/// units are screen pixels with the origin at the bottom left; raylib's 2D origin is the top left, so y is flipped.
/// </summary>
/// <remarks>
/// Main thread only, from <see cref="RaylibBackend"/>'s overlay pass. Without any TrueType font the built-in font
/// (ASCII only) is used, logged once as a warning when the first text is drawn.
/// </remarks>
public sealed unsafe class UiOverlay : IRaylibOverlay, IDisposable
{
    private readonly List<Graphic> _graphics = new();
    private readonly Dictionary<UI.Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Text, TextLayout> _lines = new(ReferenceEqualityComparer.Instance);
    private readonly List<UI.Texture> _idle = new();
    private readonly List<Text> _goneTexts = new();
    private readonly Func<string, float> _measure;
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly UiFont _font;
    private bool _warnedFont;
    private int _frame;
    // What _measure measures with: set before each layout, so the delegate is made once, not per call.
    private Font _measureFont;
    private float _measureSize;
    private float _measureSpacing;

    /// <summary>
    /// <paramref name="fontPath"/>: a TrueType file for UI texts; null finds the system's sans-serif font through
    /// fontconfig. Log messages (font fallbacks) go to <paramref name="log"/>.
    /// </summary>
    public UiOverlay(Logger log, string? fontPath = null)
    {
        _font = new UiFont(log, fontPath);
        _measure = MeasureLine;
    }

    /// <summary>The font file texts are drawn with, or null while raylib's built-in font is used.</summary>
    public string? FontPath => _font.Path;

    private int _idleFrames = 600;

    /// <summary>
    /// Frames a UI texture stays on the GPU without being drawn before it is freed (default 600, 10 s at 60 Hz, so
    /// hidden panels that come back soon need no new upload). Also how often the overlay looks for such textures.
    /// </summary>
    public int IdleFramesBeforeUnload
    {
        get => _idleFrames;
        set => _idleFrames = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The idle time of UI textures is at least 1 frame.");
    }

    /// <summary>UI textures on the GPU now.</summary>
    public int UploadedTextureCount => _textures.Count;

    /// <summary>Draws after other overlays of order 0 or less; debug overlays can sort above it.</summary>
    public int Order => 100;

    public void Draw(EngineHost host, int width, int height)
    {
        var registry = host.GetSystem<CanvasRegistry>();
        if (registry == null) return;
        if (++_frame % _idleFrames == 0)
        {
            ForgetIdleTexts();
            UnloadIdleTextures();
        }
        _graphics.Clear();
        registry.CollectDrawOrder(_graphics);
        if (_graphics.Count == 0) return;
        var backend = host.Backend as RaylibBackend;

        Rlgl.DrawRenderBatchActive();
        // Flipping y reverses the winding of every UI triangle; UI quads are never seen from behind anyway.
        Rlgl.DisableBackfaceCulling();
        foreach (var g in _graphics)
        {
            try
            {
                if (g is Text text) DrawText(host, text, height);
                else DrawMesh(g, height, backend);
            }
            catch (Exception e)
            {
                host.Log.Exception(e);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawMesh(Graphic g, int height, RaylibBackend? backend)
    {
        var mesh = g.GetMesh();
        var indices = mesh.Indices;
        if (indices.Count < 3) return;
        var vertices = mesh.Vertices;
        var m = g.Transform.LocalToWorldMatrix;
        uint texture;
        // Render textures hold their bottom row first, as engine texture coordinates count; UI textures the top row.
        bool bottomUp = false;
        if (g is RawImage { RenderTexture: { } rt })
        {
            if (rt.IsReleased || backend == null) return;
            texture = backend.GetTexture(rt).Id;
            if (texture == 0) return;
            bottomUp = true;
        }
        else
        {
            texture = g.MainTexture is { } t ? Upload(t) : Rlgl.GetTextureIdDefault();
        }

        Rlgl.CheckRenderBatchLimit(indices.Count);
        // After Begin: switching the batch to triangles opens a draw call that starts on the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        for (int i = 0; i < indices.Count; i++)
        {
            var v = vertices[indices[i]];
            var p = Vector3.Transform(v.Position, m);
            var c = v.Color;
            Rlgl.Color4ub(Engine.Color.ToByte(c.R), Engine.Color.ToByte(c.G), Engine.Color.ToByte(c.B), Engine.Color.ToByte(c.A));
            // Engine texture coordinates run v up; raylib's textures hold the top row first.
            Rlgl.TexCoord2f(v.Uv.X, bottomUp ? v.Uv.Y : 1f - v.Uv.Y);
            Rlgl.Vertex2f(p.X, height - p.Y);
        }
        Rlgl.End();
        // One draw per graphic: batched behind a graphic with another texture, parts of a many-triangle mesh (a
        // translucent rounded panel after a raw image) came out drawn twice, as darker wedges.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private void DrawText(EngineHost host, Text text, int height)
    {
        if (text.Value.Length == 0) return;
        _font.Require(text.Value);
        var font = _font.Font;
        if (_font.Path == null && !_warnedFont)
        {
            _warnedFont = true;
            host.Log.Warning("UI text is drawn with raylib's built-in font (ASCII only); no TrueType font is loaded.");
        }
        text.RectTransform.GetWorldCorners(_corners);
        // Bottom-left and top-right corners in raylib's top-left pixel space.
        float left = _corners[0].X, right = _corners[2].X;
        float top = height - _corners[1].Y, bottom = height - _corners[0].Y;
        float scale = text.Transform.LossyScale.Y;
        float size = Math.Max(1f, text.FontSize * scale);
        // raylib's built-in bitmap font needs extra spacing between glyphs; TrueType advances already include it.
        float spacing = _font.Path == null ? size / 10f : 0f;
        // Half a pixel of slack, so a line measured exactly at the width does not wrap on rounding.
        float wrapWidth = text.HorizontalOverflow == HorizontalWrapMode.Wrap ? right - left + 0.5f : 0f;
        var layout = LayoutOf(text, font, size, spacing, wrapWidth);
        var lines = layout.Lines;
        float lineHeight = size;
        float blockHeight = lineHeight * lines.Count;
        int anchor = (int)text.Alignment;
        int row = anchor / 3, column = anchor % 3;
        float y = row switch
        {
            0 => top,
            1 => (top + bottom - blockHeight) * 0.5f,
            _ => bottom - blockHeight,
        };
        var color = SceneRenderer.ToRaylib(text.Color);
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            if (line.Length > 0)
            {
                float w = layout.Widths[i];
                float x = column switch
                {
                    0 => left,
                    1 => (left + right - w) * 0.5f,
                    _ => right - w,
                };
                Rl.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            }
            y += lineHeight;
        }
    }

    /// <summary>
    /// The text's lines and their widths, laid out again only when its string, size, width or font changed; a
    /// steady text costs no allocation.
    /// </summary>
    private TextLayout LayoutOf(Text text, Font font, float size, float spacing, float wrapWidth)
    {
        string value = text.Value;
        string? fontPath = _font.Path;
        if (_lines.TryGetValue(text, out var cached)
            && cached.Value == value && cached.Size == size && cached.WrapWidth == wrapWidth && cached.FontPath == fontPath)
        {
            cached.LastDrawn = _frame;
            return cached;
        }
        _measureFont = font;
        _measureSize = size;
        _measureSpacing = spacing;
        var lines = TextWrapper.Wrap(value, wrapWidth, _measure);
        var widths = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++) widths[i] = lines[i].Length > 0 ? MeasureLine(lines[i]) : 0f;
        var layout = new TextLayout(value, size, wrapWidth, fontPath, lines, widths) { LastDrawn = _frame };
        _lines[text] = layout;
        return layout;
    }

    private float MeasureLine(string s) => Rl.MeasureTextEx(_measureFont, s, _measureSize, _measureSpacing).X;

    /// <summary>Drops the layouts of texts not drawn for <see cref="IdleFramesBeforeUnload"/> frames (hidden or gone).</summary>
    private void ForgetIdleTexts()
    {
        _goneTexts.Clear();
        foreach (var (text, layout) in _lines)
        {
            if (_frame - layout.LastDrawn >= _idleFrames) _goneTexts.Add(text);
        }
        foreach (var text in _goneTexts) _lines.Remove(text);
        _goneTexts.Clear();
    }

    private void UnloadIdleTextures()
    {
        _idle.Clear();
        foreach (var (texture, gpu) in _textures)
        {
            if (_frame - gpu.LastDrawn >= _idleFrames) _idle.Add(texture);
        }
        foreach (var texture in _idle)
        {
            Rl.UnloadTexture(_textures[texture].Texture);
            _textures.Remove(texture);
        }
    }

    private uint Upload(UI.Texture texture)
    {
        if (_textures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version)
        {
            if (gpu.LastDrawn != _frame)
            {
                gpu.LastDrawn = _frame;
                _textures[texture] = gpu;
            }
            return gpu.Texture.Id;
        }
        fixed (byte* pixels = texture.Pixels)
        {
            if (gpu.Texture.Id != 0)
            {
                Rl.UpdateTexture(gpu.Texture, pixels);
            }
            else
            {
                var image = new Raylib_cs.Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = Rl.LoadTextureFromImage(image);
                Rl.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
                // Clamped, so the edge texels of a sprite do not blend with the opposite edge.
                Rl.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
            }
        }
        gpu.Version = texture.Version;
        gpu.LastDrawn = _frame;
        _textures[texture] = gpu;
        return gpu.Texture.Id;
    }

    public void Dispose()
    {
        _font.Dispose();
        foreach (var t in _textures.Values) Rl.UnloadTexture(t.Texture);
        _textures.Clear();
    }

    private struct GpuTexture
    {
        public Texture2D Texture;
        public int Version;

        /// <summary>The overlay frame it was last drawn in.</summary>
        public int LastDrawn;
    }

    /// <summary>One text's laid-out lines with their drawn widths, and what they were laid out for.</summary>
    private sealed class TextLayout(string value, float size, float wrapWidth, string? fontPath, List<string> lines, float[] widths)
    {
        public string Value { get; } = value;
        public float Size { get; } = size;
        public float WrapWidth { get; } = wrapWidth;
        public string? FontPath { get; } = fontPath;
        public List<string> Lines { get; } = lines;
        public float[] Widths { get; } = widths;

        /// <summary>The overlay frame it was last drawn in.</summary>
        public int LastDrawn { get; set; }
    }
}
