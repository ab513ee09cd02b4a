namespace Engine.UI;

/// <summary>
/// A string drawn in its rectangle at <see cref="FontSize"/> (canvas units per line of type) in
/// <see cref="Graphic.Color"/>, placed by <see cref="Alignment"/> and broken into lines at line feeds and, unless
/// <see cref="HorizontalOverflow"/> is <see cref="HorizontalWrapMode.Overflow"/>, where a line would leave the
/// rectangle's width. Lines that do not fit its height still draw, past its top or bottom as the alignment puts them. The backend
/// lays the glyphs out with its own font, so the mesh stays empty; the rectangle still takes hits like any graphic.
/// </summary>
public sealed class Text : Graphic
{
    [Serialized("text")] private string _text = string.Empty;
    [Serialized("fontSize")] private int _fontSize = 14;
    [Serialized("alignment")] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [Serialized("horizontalOverflow")] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;

    /// <summary>The string shown; null is taken as empty.</summary>
    public string Value
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Height of a line of type in canvas units; at least 1.</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A font size is at least 1.");
            if (_fontSize == value) return;
            _fontSize = value;
            SetVerticesDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value) return;
            _alignment = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether long lines wrap inside the rectangle (the default) or run past it.</summary>
    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set
        {
            if (_horizontalOverflow == value) return;
            _horizontalOverflow = value;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        // Glyphs come from the backend's font; nothing to build here.
    }
}
