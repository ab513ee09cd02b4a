namespace Engine.UI;

/// <summary>
/// A graphic that draws nothing and costs no rendering but takes part in hit tests like any other: an invisible
/// input surface. It never asks for a rebuild, and its mesh is always empty.
/// </summary>
public sealed class NonDrawingGraphic : Graphic
{
    public override void SetVerticesDirty() { }

    public override void SetMaterialDirty() { }

    protected override void OnPopulateMesh(UIMesh mesh) => mesh.Clear();
}
