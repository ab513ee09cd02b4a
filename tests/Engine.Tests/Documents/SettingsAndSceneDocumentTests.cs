/*
 * Loads settings documents and whole scenes from a temporary assets folder and checks the
 * resulting objects. The settings test follows one document through typed, base-typed,
 * asynchronous and plain-text loads. The scene tests go through LoadScene, which returns false and
 * logs an error when the document is broken or missing, and otherwise replaces the scene's roots.
 */
namespace Engine.Tests.Documents;

public class SettingsAndSceneDocumentTests
{
    /// <summary>
    /// Leaves gaps on purpose: gains names just D, and the second entry has no guid, so the
    /// defaults 1, 2 and "" must survive.
    /// </summary>
    private const string Table = """
        {
          'type': 'DocSettings', 'version': 2, 'mood': 'Sleepy', 'gains': { 'D': 8 }, 'next': 'settings:Settings/Next',
          'entries': [ { 'loadPath': 'Levels/Level_1', 'guid': 'a1' }, { 'loadPath': 'Levels/Level_2' } ]
        }
        """;

    private const string Arm = "{ 'name': 'Arm', 'components': [ { 'type': 'DocArm', 'angle': 10 } ] }";

    /// <summary>
    /// The roots refer to each other: Main points forward to Level's children, and the arm under
    /// Level points back to Main through an override. Neither root could be wired completely before
    /// the other exists.
    /// </summary>
    private const string MainScene = """
        { 'objects': [
          { 'name': 'Main', 'components': [
            { 'type': 'DocRobot', 'head': '@/Level/Head', 'firstArm': '@/Level/Arm#DocArm', 'settings': 'settings:Settings/Table',
              'self': '@' } ] },
          { 'name': 'Level', 'children': [
            { 'name': 'Head' },
            { 'template': 'Parts/Arm', 'overrides': { '#DocArm': { 'owner': '@/Main#DocRobot' } } } ] }
        ] }
        """;

    [Fact]
    public void Settings_document_fills_its_type_and_is_one_shared_instance()
    {
        using var f = new AssetsFolder()
            .Write("Settings/Table.json", Table)
            .Write("Settings/Next.json", "{ 'type': 'DocSettings', 'version': 3 }");
        var s = f.Load<DocSettings>("Settings/Table")!;
        Assert.Empty(f.Errors);
        Assert.Equal((2, DocMood.Sleepy), (s.version, s.mood));
        Assert.Equal((1f, 2f, 8f), (s.gains.P, s.gains.I, s.gains.D));
        Assert.Equal([("Levels/Level_1", "a1"), ("Levels/Level_2", "")], s.entries.Select(e => (e.loadPath, e.guid)));
        Assert.Equal(("Table", "Settings/Table"), (s.Name, s.ResourcePath));
        // The nested reference and a direct load must yield the same object, not two equal copies.
        Assert.Same(f.Load<DocSettings>("Settings/Next"), s.next);
        Assert.Equal(3, s.next!.version);

        // Asking for the base type must find the instance already loaded as DocSettings.
        Assert.Same(s, f.Load<SettingsAsset>("Settings/Table"));
        var request = f.Host.Resources.LoadAsync<DocSettings>("Settings/Table");
        // The request is read after one step of the host.
        f.Host.Step();
        Assert.Same(s, request.Asset);
        // The same file read as text is still just text.
        Assert.Contains("DocSettings", f.Load<TextAsset>("Settings/Table")!.Text);
    }

    [Fact]
    public void LoadScene_builds_and_wires_every_root_before_the_first_Awake()
    {
        using var f = new AssetsFolder()
            .Write("Settings/Table.json", Table)
            .Write("Settings/Next.json", "{ 'type': 'DocSettings' }")
            .Write("Parts/Arm.json", Arm)
            .Write("Scenes/Main.json", MainScene);
        var host = f.Host;
        var before = new SceneObject("Old");
        var kept = new SceneObject("Kept");
        // Separates the two existing objects: Old is destroyed by the load, while Kept stays and
        // comes first among the roots.
        host.Scene.DontDestroyOnLoad(kept);

        Assert.True(host.LoadScene("Scenes/Main"));
        Assert.Empty(f.Errors);
        Assert.True(before.IsDestroyed);
        Assert.Equal(["Kept", "Main", "Level"], host.Scene.Roots.Select(r => r.Name));

        var robot = host.Scene.Find("Main")!.GetComponent<DocRobot>()!;
        var arm = host.Scene.Find("Level/Arm")!.GetComponent<DocArm>()!;
        // Main precedes Level in the document, so these names could be seen in Awake just because
        // Level had already been built and wired.
        Assert.Equal("Head/Arm", robot.AwakeSaw);
        Assert.Same(host.Scene.Find("Level/Head")!.Transform, robot.head);
        Assert.Same(arm, robot.firstArm);
        Assert.Same(robot, arm.owner);
        Assert.Same(robot.SceneObject, robot.self);
        Assert.Same(f.Load<DocSettings>("Settings/Table"), robot.settings);
        Assert.Equal(1, arm.Enables);
        Assert.True(arm.SceneObject.ActiveInHierarchy);
        Assert.Same(host.Scene, arm.SceneObject.Scene);
        // The owner override belongs to the copy in the scene; the shared template must still have
        // none.
        Assert.Null(f.Load<SceneObject>("Parts/Arm")!.GetComponent<DocArm>()!.owner);
    }

    [Theory]
    [InlineData("{ 'objects': [ { 'name': 'Main', 'components': [ { 'type': 'DocRobot' } ] }, { 'name': 'Level', 'components': [ { 'type': 'DocArm', 'angle': 'x' } ] } ] }",
        "Scenes/Main.json: $.objects[1].components[0].angle: expected a number, got the string \"x\"")]
    [InlineData("{ 'objects': [ { 'name': 'Main', 'components': [ { 'type': 'DocRobot', 'head': '@/Level/Head' } ] }, { 'name': 'Level' } ] }",
        "Scenes/Main.json: $.objects[0].components[0].head: unresolved reference '@/Level/Head': 'Level' has no child 'Head'")]
    [InlineData("{ 'roots': [] }", "Scenes/Main.json: $.roots: unknown key in a scene document (expected only \"objects\")")]
    [InlineData("[ { 'name': 'Main' } ]", "Scenes/Main.json: $: expected a scene document (an object with \"objects\"), got an array")]
    public void A_broken_scene_document_loads_nothing_and_reports_why(string scene, string expected)
    {
        using var f = new AssetsFolder().Write("Scenes/Main.json", scene);
        Assert.False(f.Host.LoadScene("Scenes/Main"));
        Assert.Equal([expected], f.Errors);
        // The first two documents have a valid Main root, so an empty scene shows that nothing
        // half-built was left behind.
        Assert.Empty(f.Host.Scene.Roots);
        Assert.Equal(0, f.Host.Scene.LiveBehaviourCount);
        // No assertion follows: the step passes by not throwing after the failed load.
        f.Host.Step();
    }

    [Fact]
    public void A_missing_scene_document_is_an_error_not_a_crash()
    {
        using var f = new AssetsFolder();
        Assert.False(f.Host.LoadScene("Scenes/Nope"));
        Assert.Equal(["Resources: no scene document 'Scenes/Nope' (Scenes/Nope.json)."], f.Errors);
    }
}
