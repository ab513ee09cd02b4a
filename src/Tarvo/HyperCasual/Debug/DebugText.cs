using System.Numerics;
using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// A self-contained monospace text graphic for debug displays: a background panel plus one quad per glyph, cut from
/// a 16 × 16 atlas of character cells (code c in column c mod 16, row c div 16 from the top; cell 127 must be solid,
/// the panel samples its centre). Glyphs are <c>charWidth</c> wide and twice as high, <c>charSpace</c> apart, lines
/// <c>lineHeight</c> apart, starting <c>margin</c> in from the rectangle's top-left corner; all in UI units. Line
/// feeds break lines; spaces and control characters leave a gap. Codes above 255 have no cell and draw as "?".
/// Nothing wraps or clips. Main thread only.
/// </summary>
public sealed class DebugText : Graphic
{
    /// <summary>Atlas cell sampled for the panel: the centre of the cell of code 127.</summary>
    private static readonly Vector2 PanelUv = new(31f / 32f, 17f / 32f);

    private const float Cell = 1f / 16f;

    [Serialized] private Texture? fontTexture;
    [Serialized] private Color backGroundColor = new(0f, 0f, 0f, 0.5f);
    [Serialized] private string text = string.Empty;
    [Serialized] private float charWidth = 16f;
    [Serialized] private float charSpace = 1f;
    [Serialized] private float lineHeight = 36f;
    [Serialized] private float margin = 8f;

    /// <summary>The text drawn; setting it rebuilds the mesh on its next use.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (text == value) return;
            text = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The glyph atlas, which is also the graphic's texture.</summary>
    public Texture? FontTexture
    {
        get => fontTexture;
        set
        {
            if (fontTexture == value) return;
            fontTexture = value;
            SetMaterialDirty();
        }
    }

    public Color BackGroundColor
    {
        get => backGroundColor;
        set
        {
            backGroundColor = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => fontTexture;

    /// <summary>Sets the glyph metrics (UI units) and rebuilds.</summary>
    public void SetMetrics(float charWidth, float charSpace, float lineHeight, float margin)
    {
        (this.charWidth, this.charSpace, this.lineHeight, this.margin) = (charWidth, charSpace, lineHeight, margin);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        // The rectangle as it really lies around the pivot, so a pivot off the centre still gets its panel and pen right.
        var rect = RectTransform.Rect;
        AddQuad(mesh, rect.XMin, rect.YMax, rect.XMax, rect.YMin, backGroundColor, PanelUv, PanelUv);

        float x0 = rect.XMin + margin;
        float x = x0, y = rect.YMax - margin;
        var color = Color;
        foreach (char ch in text)
        {
            if (ch == '\n')
            {
                y -= lineHeight;
                x = x0;
                continue;
            }
            int c = ch > 255 ? '?' : ch;
            if (c > 32)
            {
                float u = (c % 16) * Cell;
                float v = 1f - (c / 16) * Cell;
                AddQuad(mesh, x, y, x + charWidth, y - 2f * charWidth, color, new Vector2(u, v), new Vector2(u + Cell, v - Cell));
            }
            x += charWidth + charSpace;
        }
    }

    /// <summary>Corners top-left, top-right, bottom-right, bottom-left; triangles (0, 1, 2) and (2, 3, 0).</summary>
    private static void AddQuad(UIMesh mesh, float left, float top, float right, float bottom, Color color, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        int i = mesh.AddVertex(new Vector3(left, top, 0f), color, uvTopLeft);
        mesh.AddVertex(new Vector3(right, top, 0f), color, new Vector2(uvBottomRight.X, uvTopLeft.Y));
        mesh.AddVertex(new Vector3(right, bottom, 0f), color, uvBottomRight);
        mesh.AddVertex(new Vector3(left, bottom, 0f), color, new Vector2(uvTopLeft.X, uvBottomRight.Y));
        mesh.AddTriangle(i, i + 1, i + 2);
        mesh.AddTriangle(i + 2, i + 3, i);
    }
}
