using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws and hit-tests: a colour, a raycast-target switch and a mesh built on demand in
/// the graphic's local units. The mesh is rebuilt when <see cref="SetVerticesDirty"/> was called or the rectangle
/// changed, the next time <see cref="GetMesh"/> is asked; <see cref="MeshVersion"/> counts the rebuilds so a renderer
/// uploads only changed meshes. A graphic needs a <see cref="UI.RectTransform"/> (one is added when missing) and a
/// <see cref="UI.Canvas"/> above it to be drawn or hit. Main thread only.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Serialized("color")] private Color _color = Color.White;
    [Serialized("raycastTarget")] private bool _raycastTarget = true;

    private readonly UIMesh _mesh = new();
    private bool _verticesDirty = true;
    private Rect _builtRect;

    /// <summary>Colour (tint) of the graphic; alpha 0 hides it but it still takes hits while <see cref="RaycastTarget"/>.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer hit tests see this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest active canvas at or above this graphic, or null.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh samples, or null for plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Rebuild count of the mesh; changes whenever <see cref="GetMesh"/> built it anew.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>Changes whenever what the mesh is drawn with (its texture) changed.</summary>
    public int MaterialVersion { get; private set; }

    /// <summary>Asks for the mesh to be rebuilt on its next use.</summary>
    public virtual void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>Tells the renderer that the texture changed.</summary>
    public virtual void SetMaterialDirty() => MaterialVersion++;

    /// <summary>The mesh to draw, rebuilt first when it is out of date. Valid until the next rebuild.</summary>
    public UIMesh GetMesh()
    {
        var rect = RectTransform.Rect;
        if (rect != _builtRect)
        {
            _builtRect = rect;
            SetVerticesDirty();
        }
        if (_verticesDirty)
        {
            _verticesDirty = false;
            _mesh.Clear();
            OnPopulateMesh(_mesh);
            MeshVersion++;
        }
        return _mesh;
    }

    /// <summary>
    /// Extra hit test after the point was found inside the rectangle (shapes, alpha); true by default.
    /// <paramref name="screenPoint"/> is in pixels, bottom-left origin.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint) => true;

    /// <summary>Fills the mesh; by default one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh) => mesh.AddQuad(RectTransform.Rect, _color, new Rect(0f, 0f, 1f, 1f));

    internal override void OnAttached()
    {
        if (Transform is not UI.RectTransform) SceneObject.AddComponent<RectTransform>();
    }
}
