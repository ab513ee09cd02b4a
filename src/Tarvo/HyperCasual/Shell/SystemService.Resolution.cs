using System.Globalization;
using Engine;
using Random = Engine.Random;

namespace Tarvo.HyperCasual;

public sealed partial class SystemService
{
    private RenderPipelineSettings? activeRenderQuality;

    /// <summary>
    /// Makes a pipeline settings object the renderer's active one; by default it becomes
    /// <see cref="RenderSettings.Pipeline"/> of the running host.
    /// </summary>
    public Action<RenderPipelineSettings>? RenderQualityActivated { get; set; } = static q => RenderSettings.Pipeline = q;

    /// <summary>The pipeline settings object made active last; null before the first applied resolution.</summary>
    public RenderPipelineSettings? ActiveRenderQuality => activeRenderQuality;

    /// <summary>Size in pixels the 3D image is rendered at, from the last applied resolution; (0, 0) before.</summary>
    public (int Width, int Height) RenderSize { get; private set; }

    /// <summary>Rendering resolution in dots per inch.</summary>
    public float ScreenDpi => saveData.urpDpi;

    public int MsaaSamples => saveData.msaa;

    public bool ShadowCascaded => saveData.shadowCascadeEnabled;

    /// <summary>The device renders at its full physical resolution.</summary>
    public bool HasHighPerformance => saveData.urpDpi >= physicalDpi;

    /// <summary>Screen dots per inch captured at start-up.</summary>
    public float PhysicalDpi => physicalDpi;

    public void SetShadowDistanceOverride(float value)
    {
        shadowDistanceOverride = value;
        UpdateShadowDistance();
    }

    public void ClearShadowDistanceOverride()
    {
        shadowDistanceOverride = 0f;
        UpdateShadowDistance();
    }

    /// <summary>Re-applies the shadow distance (the override when above 0) to the active pipeline settings object.</summary>
    public void UpdateShadowDistance()
    {
        if (activeRenderQuality == null) return;
        activeRenderQuality.ShadowDistance = ShadowDistanceFor(saveData.shadowCascadeEnabled);
        Activate(activeRenderQuality);
    }

    /// <summary>One quality step up, in place: resolution (by 10 %, up to the physical), then samples, then cascades when allowed.</summary>
    public void UpResolution(ref float dpi, ref int msaa, ref bool shadowCascadeEnabled)
    {
        if (dpi < physicalDpi) dpi = MathF.Min(dpi * 1.1f, physicalDpi);
        else if (msaa <= 3) msaa *= 2;
        else if (!shadowCascadeEnabled && resolutionSettings.shadowCascadeEnabled) shadowCascadeEnabled = true;
    }

    /// <summary>One quality step down, in place: cascades off, then samples halved, then resolution divided by 1.1.</summary>
    public void DownResolution(ref float dpi, ref int msaa, ref bool shadowCascadeEnabled)
    {
        if (shadowCascadeEnabled) shadowCascadeEnabled = false;
        else if (msaa > 1) msaa /= 2;
        else dpi /= 1.1f;
    }

    /// <summary>Sharpness of a quality triple: resolution weighted by samples and cascades.</summary>
    public float CalcDpiScore(float dpi, int msaa, bool shadowCascaded) =>
        dpi * MathF.Pow(msaa, resolutionSettings.resoScoreMsaaPower) * (shadowCascaded ? resolutionSettings.resoScoreCascadeFactor : 1f);

    /// <summary>Score of a candidate: its share of the display's frame rate times its relative sharpness to the premium's power.</summary>
    public float CalcResoScore(float fps, float dpi, int msaa, bool shadowCascaded, float maxFps) =>
        fps / maxFps * MathF.Pow(CalcDpiScore(dpi, msaa, shadowCascaded) / physicalDpi, resolutionSettings.resolutionPremium);

    /// <summary>The smallest multiple of 4 not below <paramref name="x"/>.</summary>
    public static int RoundUp4(int x) => (x + 3) & ~3;

    /// <summary>
    /// Decides the next quality from a measured average frame time in milliseconds: learns the frame-rate slope,
    /// predicts one step down and up, scores the candidates and draws one with weights that favour the best.
    /// <paramref name="downOnly"/> forbids raising quality. A frame time that is not positive and finite does nothing.
    /// </summary>
    public void TryChangeResolution(double avgFrameTime, bool downOnly)
    {
        if (!(avgFrameTime > 0) || double.IsInfinity(avgFrameTime)) return;
        var rs = resolutionSettings;
        var d = saveData;
        float fps = (float)(1000.0 / avgFrameTime);
        // A display that reports no refresh rate is measured against the frame rate aimed for.
        float maxFps = Screen.RefreshRate > 0 ? (float)Screen.RefreshRate : Application.TargetFrameRate;

        float cDpi = d.urpDpi;
        int cMsaa = d.msaa;
        bool cCascade = d.shadowCascadeEnabled;
        float lDpi = cDpi, hDpi = cDpi;
        int lMsaa = cMsaa, hMsaa = cMsaa;
        bool lCascade = cCascade, hCascade = cCascade;
        DownResolution(ref lDpi, ref lMsaa, ref lCascade);
        UpResolution(ref hDpi, ref hMsaa, ref hCascade);
        bool hExcluded = downOnly || (hDpi == cDpi && hMsaa == cMsaa && hCascade == cCascade);

        if (d.prevFps <= 0f) d.prevFps = maxFps;
        if (d.prevUrpDpi <= 0f) d.prevUrpDpi = d.urpDpi;

        float sC = CalcDpiScore(cDpi, cMsaa, cCascade);
        float sP = CalcDpiScore(d.prevUrpDpi, d.prevMsaa, d.prevShadowCascadeEnabled);
        d.dFpsPerReso *= 1f - rs.fpsResoRatioUpdate;
        if (sC > sP) d.dFpsPerReso += rs.fpsResoRatioUpdate * (fps - d.prevFps) / (sC - sP);

        float k = MathF.Min(d.dFpsPerReso, 0f);
        float sL = CalcDpiScore(lDpi, lMsaa, lCascade);
        float sH = CalcDpiScore(hDpi, hMsaa, hCascade);
        float fpsL = fps + k * (sL - sC);
        float fpsH = fps + k * (sH - sC);

        float rL = CalcResoScore(fpsL, lDpi, lMsaa, lCascade, maxFps);
        float rC = CalcResoScore(fps, cDpi, cMsaa, cCascade, maxFps);
        float rH = CalcResoScore(fpsH, hDpi, hMsaa, hCascade, maxFps);
        double wL = Math.Pow(rL, rs.resoScorePower);
        double wC = Math.Pow(rC, rs.resoScorePower);
        double wH = hExcluded ? 0.0 : Math.Pow(rH, rs.resoScorePower);
        double w = wL + wC + wH;
        double pL, pLC;
        if (w > 0)
        {
            pL = wL / w;
            pLC = (wL + wC) / w;
        }
        else if (hExcluded)
        {
            pL = 0.5;
            pLC = 1.0;
        }
        else
        {
            pL = 1.0 / 3.0;
            pLC = 2.0 / 3.0;
        }

        Log.Info("Physical " + Inv(physicalDpi) + " MaxFps: " + Inv(maxFps) + " dFps/Reso=" + Inv(k)
            + "\n\tL: " + Inv(fpsL) + " " + Inv(lDpi) + " S=" + Inv(rL) + " P=" + Inv(pL)
            + "\n\tC: " + Inv(fps) + " " + Inv(d.urpDpi) + "  S=" + Inv(rC) + " P=" + Inv(pLC - pL)
            + "\n\tH: " + Inv(fpsH) + " " + Inv(hDpi) + " S=" + Inv(rH) + " P=" + Inv(1.0 - pLC));

        float r = Random.Value;
        float newDpi;
        int newMsaa;
        bool newCascade;
        if (pL > r) (newDpi, newMsaa, newCascade) = (lDpi, lMsaa, lCascade);
        else if (pLC > r) (newDpi, newMsaa, newCascade) = (cDpi, cMsaa, cCascade);
        else (newDpi, newMsaa, newCascade) = (hDpi, hMsaa, hCascade);

        d.prevFps = fps;
        d.prevUrpDpi = cDpi;
        d.prevMsaa = cMsaa;
        d.prevShadowCascadeEnabled = cCascade;
        TryApplyResolution(newDpi, newMsaa, newCascade, fps);
    }

    /// <summary>Applies and stores a quality triple when it differs from the stored one; the same triple neither logs nor saves.</summary>
    public void TryApplyResolution(float newDpi, int newMsaa, bool newShadowCascadeEnabled, float fps)
    {
        var d = saveData;
        if (newDpi == d.urpDpi && newMsaa == d.msaa && newShadowCascadeEnabled == d.shadowCascadeEnabled) return;
        float oldDpi = d.urpDpi;
        if (!TryApply(newDpi, newMsaa, newShadowCascadeEnabled, out float applied)) return;
        d.urpDpi = applied;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "TryApplyResolution: fps={0} dpi: {1} -> {2} aa: {3} -> {4} shadow: {5} -> {6}",
            fps.ToString("F2", CultureInfo.InvariantCulture), oldDpi, applied, d.msaa, newMsaa, d.shadowCascadeEnabled, newShadowCascadeEnabled));
        d.msaa = newMsaa;
        d.shadowCascadeEnabled = newShadowCascadeEnabled;
        Save();
    }

    /// <summary>
    /// Applies a quality triple: the render size from the resolution (never below <c>minVmin</c> pixels on the shorter
    /// side, never above the screen), the pipeline settings object whose shadow map fits that size, with its samples,
    /// cascades, shadow distance and the render scale that gives the render size. Returns the resolution actually used
    /// in dots per inch; with no pipeline settings objects configured the error is logged, nothing changes and the
    /// stored resolution is returned.
    /// </summary>
    public float ApplyResolution(float dpi, int msaa, bool shadowCascadeEnabled) =>
        TryApply(dpi, msaa, shadowCascadeEnabled, out float applied) ? applied : saveData.urpDpi;

    private bool TryApply(float dpi, int msaa, bool shadowCascadeEnabled, out float applied)
    {
        float w = physicalWidth;
        float h = physicalHeight;
        float s = dpi / physicalDpi;
        float vmin = MathF.Min(w, h);
        if (s * vmin < resolutionSettings.minVmin) s = resolutionSettings.minVmin / vmin;
        float vmax = s * MathF.Max(w, h);
        float f = MathF.Min(s, 1f);

        var assets = resolutionSettings.urpAssets;
        if (assets == null || assets.Length == 0)
        {
            Log.Exception(new InvalidOperationException("解像度がありえない: " + Inv(vmax)));
            applied = 0f;
            return false;
        }
        int index = -1;
        for (int i = 0; i < assets.Length; i++)
        {
            int res = assets[i].MainLightShadowmapResolution;
            if (res > vmax && (index < 0 || res < assets[index].MainLightShadowmapResolution)) index = i;
        }
        int chosen = index;
        if (chosen < 0)
        {
            chosen = 0;
            for (int i = 1; i < assets.Length; i++)
            {
                if (assets[i].MainLightShadowmapResolution > assets[chosen].MainLightShadowmapResolution) chosen = i;
            }
        }
        var asset = assets[chosen];
        int samples = msaa is 1 or 2 or 4 ? msaa : 1;
        try
        {
            asset.MsaaSampleCount = samples;
            asset.ShadowCascadeCount = shadowCascadeEnabled ? 2 : 1;
            asset.ShadowDistance = ShadowDistanceFor(shadowCascadeEnabled);
        }
        catch (ArgumentOutOfRangeException e)
        {
            // A shadow distance of 0 or less in the settings: the renderer cannot use it, the rest still applies.
            Log.Exception(e);
        }

        int width = RoundUp4((int)MathF.Ceiling(f * w));
        int height = RoundUp4((int)MathF.Ceiling(f * h));
        Log.Info("SetReso: " + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture)
            + " physicalDpi=" + Inv(physicalDpi) + " settingDpi=" + Inv(dpi) + " " + Inv(w) + "x" + Inv(h) + " scale=" + Inv(f)
            + " shadow=" + asset.MainLightShadowmapResolution.ToString(CultureInfo.InvariantCulture)
            + " msaa=" + samples.ToString(CultureInfo.InvariantCulture) + " index=" + index.ToString(CultureInfo.InvariantCulture)
            + " cascadeS=" + shadowCascadeEnabled);

        // The window keeps its size and the renderer draws the 3D image at the render size, so the interface stays
        // sharp: the scale goes onto the pipeline settings object instead of the screen.
        RenderSize = (width, height);
        asset.RenderScale = Math.Clamp(width / w, 0.1f, 2f);
        Activate(asset);
        applied = physicalDpi * f;
        return true;
    }

    private float ShadowDistanceFor(bool cascaded) =>
        shadowDistanceOverride > 0f ? shadowDistanceOverride : resolutionSettings.GetShadowDistance(cascaded);

    private void Activate(RenderPipelineSettings quality)
    {
        activeRenderQuality = quality;
        RenderQualityActivated?.Invoke(quality);
    }
}
