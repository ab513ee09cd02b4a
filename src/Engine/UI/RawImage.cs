namespace Engine.UI;

/// <summary>
/// Draws a <see cref="Texture"/>, or what a camera drew into a <see cref="RenderTexture"/>, over its rectangle,
/// sampling <see cref="UvRect"/> of it; a solid colour without either. Setting one of the two clears the other.
/// </summary>
public sealed class RawImage : Graphic
{
    [Serialized("texture")] private Texture? _texture;
    [Serialized("uvRect")] private Rect _uvRect = new(0f, 0f, 1f, 1f);

    // Made at run time by its owner (a camera's target), so never part of a document.
    private RenderTexture? _renderTexture;

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            if (value != null) _renderTexture = null;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>
    /// A camera's off-screen image to show instead of <see cref="Texture"/>, or null. The backend shows it as the
    /// camera left it this frame; a released render texture shows nothing.
    /// </summary>
    public RenderTexture? RenderTexture
    {
        get => _renderTexture;
        set
        {
            if (_renderTexture == value) return;
            _renderTexture = value;
            if (value != null) _texture = null;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0–1, v up).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _texture;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels, collapsing the anchors. Nothing without a texture.</summary>
    public void SetNativeSize()
    {
        int width, height;
        if (_texture != null) (width, height) = (_texture.Width, _texture.Height);
        else if (_renderTexture != null) (width, height) = (_renderTexture.Width, _renderTexture.Height);
        else return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(width * _uvRect.Width, height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(UIMesh mesh) => mesh.AddQuad(RectTransform.Rect, Color, _uvRect);
}
