namespace AssetForge.Vox.Parts;

/// <summary>Head shapes: a dome with round eyes and an antenna, a helmet with a glowing visor, a box with square eyes and teeth.</summary>
public enum HeadStyle
{
    Round,
    Visor,
    Box,
}
