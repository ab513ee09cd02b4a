namespace Engine;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object with a shared <see cref="Material"/> and this
/// renderer's own property overrides. Disabled renderers and inactive objects are not drawn.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    [Serialized("material")] private Material? _sharedMaterial;
    private readonly MaterialPropertyBlock _block = new();

    /// <summary>Whether the renderer casts shadows from the main light.</summary>
    [Serialized("castShadows")] public bool CastShadows = true;

    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set => _sharedMaterial = value;
    }

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="block"/> (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) _block.Clear();
        else _block.CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="block"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block) => block.CopyFrom(_block);

    /// <summary>The base colour drawn: the override, else the material's, else white.</summary>
    public Color EffectiveBaseColor => _block.GetColor(Material.BaseColorProperty) ?? _sharedMaterial?.Color ?? Color.White;

    /// <summary>The emission colour drawn: the override, else the material's, else black.</summary>
    public Color EffectiveEmissionColor => _block.GetColor(Material.EmissionColorProperty) ?? _sharedMaterial?.EmissionColor ?? Color.Black;
}
