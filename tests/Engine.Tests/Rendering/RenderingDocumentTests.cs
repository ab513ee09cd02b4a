/*
 * Writes two JSON documents into a temporary assets folder, loads them as typed objects and
 * compares each value with what was written. The error list is checked after each load, so a field
 * name the loader does not accept shows up as an error and not just as a default value.
 */
using Engine.Tests.Documents;

namespace Engine.Tests.Rendering;

/// <summary>The rendering types as documents write them: a light and a camera in a template, pipeline settings as a settings asset.</summary>
public class RenderingDocumentTests
{
    [Fact]
    public void Pipeline_settings_and_a_lit_template_load_by_their_field_names()
    {
        using var f = new AssetsFolder();
        f.Write("Quality/Low.json", "{ 'type': 'RenderPipelineSettings', 'renderScale': 0.5, 'msaaSampleCount': 4, 'shadowCascadeCount': 0, 'shadowDistance': 20, 'mainLightShadowmapResolution': 512 }");
        f.Write("Rig.json", """
            { 'name': 'Rig', 'components': [
                { 'type': 'Light', 'color': [1, 0.5, 0.25, 1], 'intensity': 2, 'shadows': false },
                { 'type': 'Camera', 'fieldOfView': 40, 'clearColor': [0, 0, 0, 1] } ] }
            """);

        // Assets are loaded by their path inside the folder, without the .json extension.
        var low = f.Load<RenderPipelineSettings>("Quality/Low");
        Assert.Empty(f.Errors);
        Assert.NotNull(low);
        // Zero cascades is a valid setting and must come through as 0.
        Assert.Equal((0.5f, 4, 0, 20f, 512), (low!.RenderScale, low.MsaaSampleCount, low.ShadowCascadeCount, low.ShadowDistance, low.MainLightShadowmapResolution));

        var rig = f.Load<SceneObject>("Rig");
        Assert.Empty(f.Errors);
        // Both components hang on the one object the template describes, so each is fetched from
        // the loaded root by its type.
        var light = rig!.GetComponent<Light>()!;
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), light.Color);
        Assert.Equal(2f, light.Intensity);
        Assert.False(light.Shadows);
        Assert.Equal(40f, rig.GetComponent<Camera>()!.FieldOfView);
    }
}
