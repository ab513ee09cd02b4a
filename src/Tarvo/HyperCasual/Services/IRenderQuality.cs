namespace Tarvo.HyperCasual;

/// <summary>
/// One render pipeline settings object as the adaptive resolution sees it: a fixed main-light shadow map size that
/// picks the object for a render size, and the quality values it sets on it.
/// </summary>
/// <remarks>Main thread only. The engine's render pipeline settings are adapted to this surface by the host.</remarks>
public interface IRenderQuality
{
    /// <summary>Side of the main light's shadow map in pixels.</summary>
    int MainLightShadowmapResolution { get; }

    /// <summary>Multisample count: 1, 2 or 4.</summary>
    int MsaaSampleCount { get; set; }

    /// <summary>Main-light shadow cascades: 1 or 2.</summary>
    int ShadowCascadeCount { get; set; }

    /// <summary>Shadow distance in world units.</summary>
    float ShadowDistance { get; set; }

    /// <summary>Scale of the 3D image against the window (1 = window pixels).</summary>
    float RenderScale { get; set; }
}
