using Engine;

namespace Tarvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>
    /// Tuning of the adaptive resolution: the candidate render pipeline settings objects, the starting resolution, the
    /// score exponents and factors, shadow distances, the shorter-side floor, the measurement threshold and the
    /// learning rate.
    /// </summary>
    public sealed class ResolutionSettings
    {
        /// <summary>The candidate pipeline settings objects; the one whose shadow map just exceeds the render size is used.</summary>
        public RenderPipelineSettings[] urpAssets = [];

        /// <summary>Starting resolution of a new record in dots per inch.</summary>
        public float defaultUrpDpi = 250f;

        /// <summary>Starting resolution on iOS devices (the desktop uses <see cref="defaultUrpDpi"/>).</summary>
        public float defaultUrpDpiForIos = 350f;

        public float resolutionPremium = 0.25f;
        public float shadowDistanceCasceded = 256f;
        public float shadowDistanceNonCasceded = 64f;

        /// <summary>Smallest rendered length in pixels of the screen's shorter side.</summary>
        public int minVmin = 480;

        /// <summary>Raising quality may turn shadow cascades on.</summary>
        public bool shadowCascadeEnabled;

        /// <summary>Seconds of play a measurement needs before it is used.</summary>
        public float resolutionUpdateTimeThreshold = 8f;

        public float fpsResoRatioUpdate = 0.5f;
        public float resoScorePower = 64f;
        public float resoScoreMsaaPower = 0.125f;
        public float resoScoreCascadeFactor = 1.05f;

        public float GetShadowDistance(bool cascaded) => cascaded ? shadowDistanceCasceded : shadowDistanceNonCasceded;
    }
}
