/*
 * Loads a part template and a scene from JSON files and checks that names and object references in
 * them end up in the right fields and components. Each test writes its document into a temporary
 * assets folder with Write, loads it through the host and inspects the resulting objects. The
 * constructor creates the folder before the host that reads from it, and logged errors are
 * collected in a list so that a failed load can be explained in the assertion message.
 */
using Engine;
using static AttackPartsBase.PartState;

namespace Game.Tests.AttackParts;

/// <summary>Attack parts and the game's sound manager as the templates and the main scene author them.</summary>
public sealed class PartDocumentTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so tests running side by side do not
    /// overwrite or delete each other's documents.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "moltgrip-parts-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;
    private readonly List<string> _errors = new();

    public PartDocumentTests()
    {
        Directory.CreateDirectory(_root);
        _host = new EngineHost(new HeadlessBackend(540, 960), new EngineHostOptions
        {
            Seed = 1,
            LogConsole = null,
            AssetsRoot = _root,
            DataDirectory = null,
        });
        _host.Log.MessageReceived += m =>
        {
            // Relies on the order of LogType: Error and whatever ranks above it are collected.
            if (m.Type >= LogType.Error) _errors.Add(m.Text);
        };
    }

    public void Dispose()
    {
        // The host goes before the folder it has as its assets root.
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    private void Write(string path, string json)
    {
        string file = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Documents are written with single quotes for legibility and turned into valid JSON here,
        // so their text cannot contain an apostrophe.
        File.WriteAllText(file, json.Replace('\'', '"'));
    }

    [Fact]
    public void A_hammer_template_wires_its_joints_segments_detector_and_reticle_by_their_document_names()
    {
        Write("Parts/Hammer.json", """
            { 'name': 'Bot', 'components': [ { 'type': 'TestOwner', 'aimMotion': true } ],
              'children': [
                { 'name': 'Reticle', 'components': [ { 'type': 'Reticle', '_target': '@ArmR/Upper', '_reticleDirectionDistance': 2 } ] },
                { 'name': 'ArmR', 'components': [
                  { 'type': 'HammerArm', 'hitDetector': '@ArmR/Upper/Head', 'reticle': '@Reticle', 'trail': '@ArmR/Trail',
                    'arm1': { 'target': '@ArmR/Upper', 'axis': 'Z' }, 'arm2': { 'target': '@ArmR/Upper/Head', 'axis': 'Z' },
                    '_segments': [ { 'arm': { 'target': '@ArmR/Chain', 'axis': 'X' }, 'forearm': { 'target': '@ArmR/Chain/Link', 'axis': 'X' },
                                   } ],
                    '_segmentArmPunchAngle': 30, '_segmentForearmPunchAngle': -30, '_arm1AimAngle': 230,
                    '_glowRenderers': [ '@ArmR/Upper/Head' ], '_maxEmissionColor': [1, 0.5, 0, 1] } ],
                  'children': [
                    { 'name': 'Trail', 'active': false },
                    { 'name': 'Chain', 'children': [ { 'name': 'Link' } ] },
                    { 'name': 'Upper', 'rotation': [10, 20, 0], 'children': [
                      { 'name': 'Head', 'components': [ { 'type': 'TestHitDetector' }, { 'type': 'MeshRenderer' } ] } ] } ] } ] }
            """);

        var template = _host.Resources.Load<SceneObject>("Parts/Hammer");
        // Checked before the template is used, so a loading problem is reported with its log text
        // and not as a failure further down.
        Assert.True(_errors.Count == 0, string.Join("\n", _errors));
        var bot = _host.Scene.Instantiate(template!);
        // The part is examined after its first frame, by which time it has registered with the
        // detector and put its joints at their rest angles.
        _host.Step();

        var hammer = bot.GetComponentInChildren<HammerArm>()!;
        var head = bot.Transform.Find("ArmR/Upper/Head")!;
        Assert.Same(hammer, head.SceneObject.GetComponent<TestHitDetector>()!.Owner);
        Assert.Same(head, hammer.arm2.Target);
        Assert.Equal(RetractIdle, hammer.State);
        Assert.Equal(200f, hammer.arm1.Angle);
        // The joint keeps the authored x of its transform while it drives z.
        Assert.Equal(10f, hammer.arm1.Target!.LocalEulerAngles.X, 3);
        var segment = Assert.Single((List<AttackPartsBase.Segment>)ArmRig.Get(hammer, "_segments"));
        Assert.Same(bot.Transform.Find("ArmR/Chain/Link"), segment.forearm.Target);
        // The document sets no rest angle for the segment's arm, so −165 is the part's own value.
        Assert.Equal(-165f, segment.arm.Angle);

        hammer.Aim(0.5f);
        _host.StepSeconds(0.7, 0.01);
        // 230 comes from the document's _arm1AimAngle; a hammer without that entry aims to 220.
        Assert.Equal(230f, hammer.arm1.Angle);
        Assert.True(bot.Transform.Find("Reticle")!.SceneObject.ActiveSelf);
        // A finished aim is intensity 1, so the emission equals the document's _maxEmissionColor.
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), head.SceneObject.GetComponent<MeshRenderer>()!.EffectiveEmissionColor);

        hammer.Attack();
        _host.StepSeconds(0.5, 0.01);
        // 0.5 s is long enough for the segment's strike to settle on the punch angles from the
        // document.
        Assert.Equal(30f, segment.arm.Angle);
        Assert.Equal(-30f, segment.forearm.Angle);
    }

    /// <summary>
    /// Two component types share the name SoundManager, so the bare name has to resolve to the
    /// game's and the qualified one to the kit's.
    /// </summary>
    [Fact]
    public void The_scene_names_the_games_sound_manager_by_its_bare_name_and_the_kits_by_its_full_name()
    {
        Write("Scenes/Main.json", """
            { 'objects': [
              { 'name': 'GameSounds', 'components': [ { 'type': 'SoundManager' } ] },
              { 'name': 'KitSounds', 'components': [ { 'type': 'Tarvo.SoundManager' } ] } ] }
            """);

        Assert.True(_host.LoadScene("Scenes/Main"), string.Join("\n", _errors));

        var game = _host.Scene.Find("GameSounds")!.GetComponent<SoundManager>();
        Assert.NotNull(game);
        // The kit's manager in the same scene must not take the place of the game's as Instance.
        Assert.Same(game, SoundManager.Instance);
        Assert.NotNull(_host.Scene.Find("KitSounds")!.GetComponent<Tarvo.SoundManager>());
    }
}
