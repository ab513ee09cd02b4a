namespace Tarvo.HyperCasual;

/// <summary>A display's real size in pixels and its density factor (1 at 160 dots per inch).</summary>
public readonly record struct DisplayMetrics(int WidthPixels, int HeightPixels, float Density);
