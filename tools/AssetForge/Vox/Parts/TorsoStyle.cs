namespace AssetForge.Vox.Parts;

/// <summary>Torso shapes: a broad armoured chest with a core light, or a slim tapered one.</summary>
public enum TorsoStyle
{
    Heavy,
    Slim,
}
