/*
 * Loads template documents, which describe a hierarchy of objects, and compares the result field
 * by field. Fixture writes a robot document, the arm template nested in it and the assets they
 * refer to; several tests share it, each with its own folder. The tests then follow the hierarchy
 * further: overrides on a nested copy, Instantiate into a scene, and loading a template as one of
 * its root's components. Two tests write their own documents, for a mesh loader added at run time
 * and for a derived transform.
 */
using System.Numerics;

namespace Engine.Tests.Documents;

public class TemplateDocumentTests
{
    internal const string Arm = """
        {
          'name': 'Arm',
          'components': [ { 'type': 'DocArm', 'angle': 10, 'forearm': '@Forearm' } ],
          'children': [ { 'name': 'Forearm', 'position': [0, 0.5, 0], 'components': [ { 'type': 'DocArm', 'angle': 20 } ] } ]
        }
        """;

    /// <summary>
    /// Sets nearly all of DocRobot's fields at once. The nested ArmR changes its template in three
    /// ways: its own name and pose, overrides for the root and for Forearm, and an extra child.
    /// Tests depend on these numbers, so a change here has to be carried into their assertions.
    /// </summary>
    internal const string Bot = """
        {
          // Comments and trailing commas are allowed in hand-written documents.
          'name': 'TestBot', 'layer': 'Water', 'tag': 'Enemy', 'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': 2,
          'components': [
            { 'type': 'DocRobot', 'speed': 1.5, 'count': -3, 'big': 9000000000, 'armed': true, 'label': 'hi', 'mood': 'Angry',
              'size2': [1, 2], 'offset': [1, 2, 3], 'tint4': [1, 2, 3, 4], 'turn': [0, 0, 90], 'color': '#FF000080',
              'hitMask': ['Default', 'Water'], 'gains': { 'P': 60 }, 'range': { 'Min': -1, 'Max': 1 }, 'optional': 4,
              'numbers': [1, 2, 3], 'names': ['a', 'b'], 'targets': ['@Tracking', '@'],
              'arms': ['@Body/ArmR#DocArm', '@Body/ArmR/Forearm'], 'self': '@', 'head': '@Body/Head', 'firstArm': '@Body/ArmR',
              'partTemplate': 'template:Parts/Arm', 'partArm': 'template:Parts/Arm',
              'notes': 'text:Notes/hello', 'model': 'vox:Vox/head', 'anyText': 'text:Notes/hello',
              'settings': 'settings:Settings/Main', 'material': 'material:Materials/Red',
              '_hitForce': 300, 'renamed': 7 },
            { 'type': 'Engine.Tests.Documents.DocWheel', 'radius': 0.25 },
          ],
          'children': [
            { 'name': 'Tracking', 'position': [0, 1, 0] },
            { 'name': 'Body', 'children': [
              { 'name': 'Head', 'active': false, 'position': [0, 0.8, 0] },
              { 'template': 'Parts/Arm', 'name': 'ArmR', 'position': [0.5, 0.4, 0], 'rotation': [0, 0, 0, 1],
                'overrides': {
                  '#DocArm': { 'angle': 230, 'owner': '@#DocRobot' },
                  'Forearm#DocArm': { 'angle': 5, 'enabled': false },
                  'Forearm': { 'position': [0, 1, 0] } },
                'children': [ { 'name': 'Extra' } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// The caller owns the returned folder and has to dispose it, which shuts down the host and
    /// deletes the files.
    /// </summary>
    internal static AssetsFolder Fixture()
    {
        var f = new AssetsFolder()
            .Write("Parts/Arm.json", Arm)
            .Write("Robots/TestBot.json", Bot)
            .Write("Notes/hello.txt", "hello")
            .Write("Settings/Main.json", "{ 'type': 'DocSettings', 'version': 3 }")
            .Write("Materials/Red.json", "{ 'type': 'Material', 'shader': 'Unlit', 'color': [1, 0, 0], 'emissionColor': '#00FF00' }");
        // Written directly because Write takes text and these are raw bytes. Also creates the
        // directory while the path argument is being evaluated, and so before WriteAllBytes needs
        // it.
        File.WriteAllBytes(Path.Combine(f.Root, "Vox/head.vox").Also(p => Directory.CreateDirectory(Path.GetDirectoryName(p)!)), [1, 2, 3]);
        return f;
    }

    [Fact]
    public void Template_document_sets_every_kind_of_field()
    {
        using var f = Fixture();
        var bot = f.Load<SceneObject>("Robots/TestBot")!;
        Assert.Empty(f.Errors);
        Assert.NotNull(bot);
        // A loaded template belongs to no scene; Instantiate makes the copy that does.
        Assert.Null(bot.Scene);
        // The document gives the layer by name, 'Water', which resolves to 4.
        Assert.Equal(("TestBot", 4, "Enemy"), (bot.Name, bot.Layer, bot.Tag));
        Assert.Equal(new Vector3(1, 2, 3), bot.Transform.LocalPosition);
        // Compared with a tolerance, since the angles pass through a quaternion and come back with
        // rounding errors.
        Assert.Equal(new Vector3(0, 90, 0), bot.Transform.LocalEulerAngles, new Vector3Near());
        Assert.Equal(new Vector3(2), bot.Transform.LocalScale);

        var r = bot.GetComponent<DocRobot>()!;
        Assert.Equal((1.5f, -3, 9000000000L, true, "hi", DocMood.Angry), (r.speed, r.count, r.big, r.armed, r.label, r.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (r.size2, r.offset, r.tint4));
        Assert.Equal(new Vector3(0, 0, 90), MathX.ToEuler(r.turn), new Vector3Near());
        // The last two digits of '#FF000080' are alpha: hexadecimal 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), r.color);
        // The names become bits: Default is layer 0 and Water layer 4, so the mask is 1 + 16 = 17.
        Assert.Equal((1 << 0) | (1 << 4), r.hitMask.Value);
        Assert.Equal((60f, 2f, 3f), (r.gains.P, r.gains.I, r.gains.D)); // unnamed fields keep their defaults
        Assert.Equal((-1f, 1f), (r.range.Min, r.range.Max));
        Assert.Equal(4f, r.optional);
        Assert.Equal([1, 2, 3], r.numbers);
        Assert.Equal(["a", "b"], r.names);
        Assert.Equal((300f, 7), (r.HitForce, r.Renamed));
        Assert.Equal(0.25f, bot.GetComponent<DocWheel>()!.radius);

        var body = bot.Transform.Find("Body")!;
        var armR = body.Find("ArmR")!.SceneObject;
        Assert.Equal([bot.Transform.Find("Tracking")!, bot.Transform], r.targets);
        Assert.Same(bot, r.self);
        Assert.Same(body.Find("Head"), r.head);
        Assert.False(r.head!.SceneObject.ActiveSelf);
        Assert.Same(armR.GetComponent<DocArm>(), r.firstArm);
        // One reference names '#DocArm' and the other just a path; for the second, the array's
        // element type decides which component is taken.
        Assert.Equal([armR.GetComponent<DocArm>()!, armR.Transform.Find("Forearm")!.GetComponent<DocArm>()!], r.arms);

        // Assets are the store's shared objects.
        var armTemplate = f.Load<SceneObject>("Parts/Arm")!;
        Assert.Same(armTemplate, r.partTemplate);
        // A template reference in a component field yields the component on the template's root,
        // not a new copy.
        Assert.Same(armTemplate.GetComponent<DocArm>(), r.partArm);
        Assert.Equal("hello", r.notes!.Text);
        Assert.Same(r.notes, r.anyText);
        Assert.Equal([1, 2, 3], r.model!.Bytes);
        Assert.Equal(3, r.settings!.version);
        Assert.Same(f.Load<DocSettings>("Settings/Main"), r.settings);
        Assert.Equal(("Unlit", Color.Red, Color.Green), (r.material!.Shader, r.material.Color, r.material.EmissionColor));
    }

    [Fact]
    public void Nested_template_takes_its_own_pose_and_overrides_and_leaves_the_template_alone()
    {
        using var f = Fixture();
        var bot = f.Load<SceneObject>("Robots/TestBot")!;
        var armR = bot.Transform.Find("Body/ArmR")!;
        Assert.Equal(new Vector3(0.5f, 0.4f, 0), armR.LocalPosition);
        // The template's own children come first, then those the instance adds.
        Assert.Equal(["Forearm", "Extra"], armR.Children.Select(c => c.Name));

        var arm = armR.GetComponent<DocArm>()!;
        var forearm = armR.Find("Forearm")!;
        Assert.Equal(230f, arm.angle);
        Assert.Same(bot.GetComponent<DocRobot>(), arm.owner); // an override's reference is resolved in the outer document
        Assert.Same(forearm, arm.forearm); // the nested template's own reference points into this copy
        Assert.Equal(5f, forearm.GetComponent<DocArm>()!.angle);
        Assert.False(forearm.GetComponent<DocArm>()!.Enabled);
        Assert.Equal(new Vector3(0, 1, 0), forearm.LocalPosition);

        // Loaded after the robot was built with its overrides, so a change that leaked into the
        // shared template would show in the values below.
        var template = f.Load<SceneObject>("Parts/Arm")!;
        Assert.Equal("Arm", template.Name);
        var templateArm = template.GetComponent<DocArm>()!;
        Assert.Equal((10f, (DocRobot?)null), (templateArm.angle, templateArm.owner));
        Assert.Same(template.Transform.Find("Forearm"), templateArm.forearm);
        Assert.Equal(20f, template.Transform.Find("Forearm")!.GetComponent<DocArm>()!.angle);
        Assert.True(template.Transform.Find("Forearm")!.GetComponent<DocArm>()!.Enabled);
        Assert.Equal(new Vector3(0, 0.5f, 0), template.Transform.Find("Forearm")!.LocalPosition);
    }

    /// <summary>
    /// References that point into the template must point into the copy afterwards, while
    /// references to assets must stay shared.
    /// </summary>
    [Fact]
    public void Instantiate_remaps_internal_references_and_keeps_external_ones()
    {
        using var f = Fixture();
        var template = f.Load<SceneObject>("Robots/TestBot")!;
        var t = template.GetComponent<DocRobot>()!;
        var copy = f.Host.Scene.Instantiate(template);
        var c = copy.GetComponent<DocRobot>()!;

        Assert.Same(copy, c.self);
        Assert.Same(copy.Transform.Find("Body/Head"), c.head);
        Assert.Equal([copy.Transform.Find("Tracking")!, copy.Transform], c.targets);
        Assert.Same(copy.Transform.Find("Body/ArmR")!.GetComponent<DocArm>(), c.firstArm);
        // Goes from robot to arm and back, so both directions have to be remapped.
        Assert.Same(c, c.firstArm!.owner);
        Assert.All(c.arms, a => Assert.True(a.Transform.IsChildOf(copy.Transform)));
        // Plain data is copied, otherwise tuning one robot would change the template.
        Assert.NotSame(t.gains, c.gains);

        // These lie outside the copied hierarchy, even partTemplate, which is itself a
        // SceneObject.
        Assert.Same(t.partTemplate, c.partTemplate);
        Assert.Same(t.partArm, c.partArm);
        Assert.Same(t.notes, c.notes);
        Assert.Same(t.settings, c.settings);
        Assert.Same(t.material, c.material);

        // The second name is ArmR, the instance's name, not the template's "Arm".
        Assert.Equal("Head/ArmR", c.AwakeSaw);
        Assert.Equal(1, c.firstArm.Enables);
        Assert.Equal(0, copy.Transform.Find("Body/ArmR/Forearm")!.GetComponent<DocArm>()!.Enables); // stays disabled
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_template_loads_as_its_root_component_from_the_same_cached_hierarchy()
    {
        using var f = Fixture();
        var arm = f.Load<DocArm>("Parts/Arm");
        Assert.Same(f.Load<SceneObject>("Parts/Arm")!.GetComponent<DocArm>(), arm);
        Assert.Same(f.Load<SceneObject>("Parts/Arm")!.Transform, f.Load<Transform>("Parts/Arm"));
        // The template itself is fine but its root has no DocRobot, so the result is null and one
        // error is logged.
        Assert.Null(f.Load<DocRobot>("Parts/Arm"));
        Assert.Equal(["Parts/Arm.json: $: the template's root object 'Arm' has no DocRobot"], f.Errors);
    }

    [Fact]
    public void Asset_references_load_through_loaders_other_engine_parts_add()
    {
        using var f = new AssetsFolder()
            .Write("Meshes/tri.tri", "2")
            .Write("T.json", "{ 'name': 'T', 'components': [ { 'type': 'DocMeshHolder', 'mesh': 'mesh:Meshes/tri', 'anyMesh': 'mesh:Meshes/tri' } ] }");
        var loader = new TriangleMeshLoader();
        // Has to come before the load, because 'mesh:Meshes/tri' is resolved while T.json is being
        // read.
        f.Host.Resources.AddLoader(loader);
        var holder = f.Load<SceneObject>("T")!.GetComponent<DocMeshHolder>()!;
        Assert.Empty(f.Errors);
        Assert.Equal(6, holder.mesh!.VertexCount);
        Assert.Same(holder.mesh, holder.anyMesh);
        // Two fields of different declared types ask for the same mesh, yet the file is read once.
        Assert.Equal(1, loader.Loads);
    }

    [Fact]
    public void A_derived_transform_replaces_the_plain_one_keeping_pose_and_children()
    {
        using var f = new AssetsFolder().Write("T.json", """
            { 'name': 'Ui', 'layer': 5, 'position': [1, 2, 3], 'scale': [1, 2, 1],
              'components': [ { 'type': 'DocRect', 'anchor': [0.5, 1] }, { 'type': 'DocMasks', 'numeric': 6, 'single': 'UI', 'flags': 'Fire, Wind' } ],
              'children': [ { 'name': 'Label', 'position': [0, 1, 0] } ] }
            """);
        var ui = f.Load<SceneObject>("T")!;
        Assert.Empty(f.Errors);
        // IsType demands the exact class, so a plain Transform fails here.
        var rect = Assert.IsType<DocRect>(ui.Transform);
        Assert.Equal((new System.Numerics.Vector2(0.5f, 1), new Vector3(1, 2, 3), new Vector3(1, 2, 1)), (rect.anchor, rect.LocalPosition, rect.LocalScale));
        // The parent's scale applies to the child's offset: y = 2 + 2 * 1 = 4, while x and z stay
        // at 1 and 3.
        Assert.Equal(new Vector3(1, 4, 3), rect.Find("Label")!.Position);
        Assert.Equal(5, ui.Layer);
        var masks = ui.GetComponent<DocMasks>()!;
        // The number 6 is taken as the mask itself (bits 1 and 2), whereas the name 'UI' becomes
        // bit 5, or 32. 'Fire, Wind' combines to 1 + 4 = 5.
        Assert.Equal((6, 1 << 5, DocFlags.Fire | DocFlags.Wind), (masks.numeric.Value, masks.single.Value, masks.flags));
    }

    private sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must have equal hashes, and with a tolerance a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the action on a value and passes the value on, so a side effect fits inside an
    /// expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
