/*
 * Checks how a part colours its glow renderers, both through SetGlowIntensity and through the Aim,
 * Attack and Retract cycle. Spawn builds a punch arm with known glow colours and two renderers,
 * and AssertGlow compares what both show with the expected base and emission colours. Spawn has to
 * run first, as it fills the fields that Renderers reads.
 */
using Engine;
using static AttackPartsBase.PartState;

namespace Game.Tests.AttackParts;

public class GlowTests : IDisposable
{
    private static readonly Color Before = new(0.2f, 0.4f, 0.6f, 1f);
    private static readonly Color After = new(1f, 0.5f, 0f, 0.8f);
    private static readonly Color MaxEmission = new(0.4f, 0.2f, 0.1f, 1f);
    /// <summary>
    /// The same grey as the material the rig gives the part's own renderer, so one expected value
    /// holds for both.
    /// </summary>
    private static readonly Color MaterialColor = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly ArmRig _rig = new();
    private MeshRenderer _second = null!;

    public void Dispose() => _rig.Dispose();

    private PunchArm Spawn(bool aimMotion = true)
    {
        var part = _rig.Spawn<PunchArm>(t =>
        {
            t.Part.arm = t.Joint("Arm");
            t.Part.forearm = t.Joint("Forearm");
            t.Part.armAimAngle = -60f;
            t.Set("_baseColorBeforeGlow", Before);
            t.Set("_baseColorAfterGlow", After);
            t.Set("_maxEmissionColor", MaxEmission);
            var other = SceneObject.CreateDetached("Shell");
            other.Transform.SetParent(t.PartObject.Transform, false);
            var renderer = other.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material { Color = MaterialColor };
            // Replaces the rig's single-entry list; the null in the middle checks that an empty
            // slot is passed over and the renderer after it still glows.
            t.Set("_glowRenderers", new MeshRenderer?[] { t.PartObject.GetComponent<MeshRenderer>(), null, renderer });
        }, aimMotion);
        // Looked up in the instantiated robot, as `renderer` above belongs to the template.
        _second = _rig.Robot.Transform.Find("Part/Shell")!.SceneObject.GetComponent<MeshRenderer>()!;
        return part;
    }

    private IEnumerable<MeshRenderer> Renderers => [_rig.Glow, _second];

    private void AssertGlow(Color baseColor, Color emission)
    {
        foreach (var r in Renderers)
        {
            AssertColor(baseColor, r.EffectiveBaseColor);
            AssertColor(emission, r.EffectiveEmissionColor);
            // The glow may change only what each renderer shows; the shared material has to keep
            // its own colours.
            Assert.Equal(MaterialColor, r.SharedMaterial!.Color);
            Assert.Equal(Color.Black, r.SharedMaterial.EmissionColor);
        }
    }

    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Fact]
    public void Intensity_1_5_gives_the_after_glow_base_and_one_and_a_half_times_the_emission_and_0_gives_transparent_black()
    {
        var part = Spawn();

        part.SetGlowIntensity(1.5f);
        // The base colour stops at the after-glow value for intensities above 1, while emission
        // goes on scaling, alpha included: 0.4 × 1.5 = 0.6 and 1 × 1.5 = 1.5.
        AssertGlow(After, new Color(0.6f, 0.3f, 0.15f, 1.5f));

        part.SetGlowIntensity(0f);
        AssertGlow(Before, new Color(0f, 0f, 0f, 0f));
    }

    [Fact]
    public void The_glow_rises_with_the_aim_keeps_its_value_when_the_aim_is_cut_short_and_goes_out_at_the_retract()
    {
        var part = Spawn();

        part.Aim(0.5f);
        _rig.Run(0.25);
        // 0.25 s of a 0.5 s aim is intensity 0.5, so the base is (0.6, 0.45, 0.3, 0.9).
        AssertGlow(Mix(0.5f), MaxEmission * 0.5f);

        part.Attack();
        _rig.Run(0.4);
        Assert.Equal(AttackIdle, part.State);
        AssertGlow(Mix(0.5f), MaxEmission * 0.5f);

        part.Retract();
        // The glow goes out within the Retract call, with no frame stepped in between.
        AssertGlow(Before, new Color(0f, 0f, 0f, 0f));
    }

    [Fact]
    public void A_full_aim_ends_at_full_glow()
    {
        var part = Spawn();

        part.Aim(0.3f);
        _rig.Run(0.5);

        Assert.Equal(AimIdle, part.State);
        AssertGlow(After, MaxEmission);
    }

    [Fact]
    public void Without_the_aim_motion_nothing_glows_and_the_retract_leaves_the_renderers_alone()
    {
        var part = Spawn(aimMotion: false);

        part.Aim(0.5f);
        _rig.Run(0.25);
        part.Attack();
        _rig.Run(0.4);
        part.Retract();
        _rig.Run(0.3);

        foreach (var r in Renderers)
        {
            Assert.Equal(Color.Black, r.EffectiveEmissionColor);
            // The material's grey, not Before, shows that the retract did not write a zero glow:
            // that would have set the base colour to Before.
            Assert.Equal(MaterialColor, r.EffectiveBaseColor);
        }
    }

    /// <summary>
    /// Blends straight from Before (k = 0) to After (k = 1), channel by channel and with alpha; k
    /// is not clamped here.
    /// </summary>
    private static Color Mix(float k) => new(
        Before.R + (After.R - Before.R) * k,
        Before.G + (After.G - Before.G) * k,
        Before.B + (After.B - Before.B) * k,
        Before.A + (After.A - Before.A) * k);
}
