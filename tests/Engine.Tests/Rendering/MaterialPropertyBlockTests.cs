/*
 * Checks how colours set on one renderer through a property block combine with the material it
 * shares with others. Two renderers use the same material, and the effective colours are read back
 * after each change to a block, to the material or to which block is applied. The steps build on
 * one another, so their order matters. A second test checks that blocks and materials both refuse
 * a colour name they do not know.
 */
namespace Engine.Tests.Rendering;

public class MaterialPropertyBlockTests
{
    [Fact]
    public void Blocks_override_per_renderer_and_leave_the_shared_material_alone()
    {
        using var host = TestHost.Create();
        var shared = new Material { Color = Color.Gray, EmissionColor = Color.Black };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        var block = new MaterialPropertyBlock();
        block.SetColor("_BaseColor", Color.Red);
        block.SetColor("_EmissionColor", Color.Blue);
        a.SetPropertyBlock(block);

        Assert.Equal(Color.Red, a.EffectiveBaseColor);
        Assert.Equal(Color.Blue, a.EffectiveEmissionColor);
        Assert.Equal(Color.Gray, b.EffectiveBaseColor);
        Assert.Equal(Color.Black, b.EffectiveEmissionColor);
        // The override lives on the renderer, so the shared material must still hold the colours
        // it was created with.
        Assert.Equal(Color.Gray, shared.Color);
        Assert.Equal(Color.Black, shared.GetColor("_EmissionColor"));

        // The renderer keeps a copy: refilling the block afterwards changes nothing until it is applied again.
        block.SetColor("_BaseColor", Color.Green);
        Assert.Equal(Color.Red, a.EffectiveBaseColor);
        b.SetPropertyBlock(block);
        Assert.Equal(Color.Green, b.EffectiveBaseColor);
        Assert.Equal(Color.Red, a.EffectiveBaseColor);

        // A material change shows through wherever no override is set.
        shared.Color = Color.White;
        var emissionOnly = new MaterialPropertyBlock();
        emissionOnly.SetColor("_EmissionColor", Color.Yellow);
        // Applying a block replaces the earlier one as a whole rather than merging with it: the
        // red base colour is gone and the material's new white shows.
        a.SetPropertyBlock(emissionOnly);
        Assert.Equal(Color.White, a.EffectiveBaseColor);
        Assert.Equal(Color.Yellow, a.EffectiveEmissionColor);

        // Null removes the overrides, so emission falls back from yellow to the material's black.
        a.SetPropertyBlock(null);
        Assert.Equal(Color.Black, a.EffectiveEmissionColor);
        var read = new MaterialPropertyBlock();
        // Fills the block passed in with b's overrides. Blue is among them because the block still
        // held it when only its base colour was changed to green.
        b.GetPropertyBlock(read);
        Assert.Equal(Color.Green, read.GetColor("_BaseColor"));
        Assert.Equal(Color.Blue, read.GetColor("_EmissionColor"));
        Assert.False(read.HasColor("_Tint"));
    }

    [Fact]
    public void Unknown_colour_properties_are_rejected_with_their_name()
    {
        var block = new MaterialPropertyBlock();
        var e = Assert.Throws<ArgumentException>(() => block.SetColor("_Tint", Color.Red));
        Assert.Contains("_Tint", e.Message);
        Assert.Throws<ArgumentException>(() => new Material().SetColor("_Tint", Color.Red));
    }
}
