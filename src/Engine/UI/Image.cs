namespace Engine.UI;

/// <summary>
/// Draws a <see cref="Sprite"/> tinted by <see cref="Graphic.Color"/> over its rectangle, or a solid colour when it
/// has no sprite. With <see cref="PreserveAspect"/> the sprite is fitted inside the rectangle at its own aspect,
/// centred on the pivot's side. With a <see cref="CornerRadius"/> the corners are rounded (panels of the HUD and
/// dialogs, with or without a sprite); hit tests still take the whole rectangle. Switching
/// <see cref="Behaviour.Enabled"/> off hides it and removes it from hit tests.
/// </summary>
public sealed class Image : Graphic
{
    [Serialized("sprite")] private Sprite? _sprite;
    [Serialized("preserveAspect")] private bool _preserveAspect;
    [Serialized("cornerRadius")] private float _cornerRadius;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set
        {
            if (_preserveAspect == value) return;
            _preserveAspect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Radius of the rounded corners in the rect's units (canvas units); 0, the default, keeps them square.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not a finite number.</exception>
    public float CornerRadius
    {
        get => _cornerRadius;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"The corner radius of the image on '{Name}' is a finite length of 0 or more.");
            if (_cornerRadius == value) return;
            _cornerRadius = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>
    /// Sizes the rectangle to the sprite's pixels as the canvas counts them (sprite pixels ÷ (sprite pixels per unit ÷
    /// canvas reference pixels per unit)), collapsing the anchors to their lower-left point. Nothing without a sprite.
    /// </summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        float referencePpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
        float ppu = _sprite.PixelsPerUnit / referencePpu;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = _sprite.Rect.Size / ppu;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var rect = RectTransform.Rect;
        if (_sprite == null)
        {
            mesh.AddRoundedRect(rect, _cornerRadius, Color, new Rect(0f, 0f, 1f, 1f));
            return;
        }
        if (_preserveAspect) rect = FitAspect(rect, _sprite.Rect.Width / _sprite.Rect.Height, RectTransform.Pivot);
        mesh.AddRoundedRect(rect, _cornerRadius, Color, _sprite.UvRect);
    }

    private static Rect FitAspect(Rect rect, float aspect, System.Numerics.Vector2 pivot)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return rect;
        float rectAspect = rect.Width / rect.Height;
        if (rectAspect > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }
}
