/*
 * Holds render quality settings as plain values: the shadow map resolution is fixed at
 * construction, the others can be set and read back.
 */
using Tarvo.HyperCasual;

namespace Tarvo.Tests;

/// <summary>A render pipeline settings object double.</summary>
public sealed class FakeRenderQuality(int shadowmapResolution) : IRenderQuality
{
    public int MainLightShadowmapResolution { get; } = shadowmapResolution;
    public int MsaaSampleCount { get; set; } = 1;
    public int ShadowCascadeCount { get; set; } = 1;
    public float ShadowDistance { get; set; }
    public float RenderScale { get; set; } = 0.5f;
}
