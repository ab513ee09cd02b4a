namespace Engine.UI;

/// <summary>Draws a <see cref="Texture"/> (or a solid colour without one) over its rectangle, sampling <see cref="UvRect"/> of it.</summary>
public sealed class RawImage : Graphic
{
    [Serialized("texture")] private Texture? _texture;
    [Serialized("uvRect")] private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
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
        if (_texture == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(UIMesh mesh) => mesh.AddQuad(RectTransform.Rect, Color, _uvRect);
}
