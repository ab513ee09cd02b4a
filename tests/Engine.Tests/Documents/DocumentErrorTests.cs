/*
 * Feeds broken JSON documents to the engine's loader and checks the exact text it logs. Each row
 * of Cases holds a label, the files to write, what to load and the first error expected; the
 * theory writes the files into a fresh AssetsFolder, loads, and compares Errors[0]. Small string
 * helpers wrap a fragment in a valid object so that just the fragment is at fault. Separate facts
 * cover binary garbage, the errors of a cycle across two files, and the full type name that gets
 * past an ambiguous short one. The messages are compared verbatim, so rewording an engine error
 * means editing its row here too.
 */
namespace Engine.Tests.Documents;

public class DocumentErrorTests
{
    /// <summary>
    /// Target of the override cases, which write it as Arm.json so that 'template': 'Arm' finds it.
    /// Its contents decide what those cases can miss: the root has a DocArm but no DocRobot, and
    /// the one child is called Forearm, so '#DocRobot' and 'Nope#DocArm' both fail while '#DocArm'
    /// is found and fails later, on the field name. The single quotes become double quotes in
    /// AssetsFolder.Write.
    /// </summary>
    private const string Arm = "{ 'name': 'Arm', 'components': [ { 'type': 'DocArm' } ], 'children': [ { 'name': 'Forearm' } ] }";

    /// <summary>A template "T" whose root has a DocRobot with <paramref name="fields"/> and a child "Body".</summary>
    private static string Robot(string fields) =>
        "{ 'name': 'A', 'components': [ { 'type': 'DocRobot', " + fields + " } ], 'children': [ { 'name': 'Body' } ] }";

    /// <summary>
    /// The text is spliced in between the array brackets, so a caller can pass several components
    /// separated by commas. The "second derived transform" case does that, and its error therefore
    /// points at $.components[1].
    /// </summary>
    private static string Component(string component) => "{ 'name': 'A', 'components': [ " + component + " ] }";

    /// <summary>Case name, files (path, content, path, content, …), what to load ("T" as a template unless "settings:"), the first error.</summary>
    public static TheoryData<string, string[], string, string> Cases => new()
    {
        { "unknown component type", ["T.json", Component("{ 'type': 'Nope' }")], "T",
            "T.json: $.components[0].type: unknown component type 'Nope'" },
        { "a settings type as a component", ["T.json", Component("{ 'type': 'DocSettings' }")], "T",
            "T.json: $.components[0].type: 'DocSettings' (Engine.Tests.Documents.DocSettings) is not a component type" },
        { "ambiguous short name", ["T.json", Component("{ 'type': 'DocTwin' }")], "T",
            "T.json: $.components[0].type: component type name 'DocTwin' is ambiguous (Engine.Tests.Documents.DocTwin, Engine.Tests.Documents.Twin.DocTwin); use the full name" },
        { "abstract component", ["T.json", Component("{ 'type': 'DocPart' }")], "T",
            "T.json: $.components[0].type: component type DocPart is abstract" },
        { "the transform as a component", ["T.json", Component("{ 'type': 'Transform' }")], "T",
            "T.json: $.components[0].type: every object has a Transform; set its pose with the object's position, rotation and scale" },
        { "pose set through a derived transform", ["T.json", Component("{ 'type': 'DocRect', 'position': [0, 0, 0] }")], "T",
            "T.json: $.components[0].position: the pose is set with the object's position, rotation and scale" },
        { "a second derived transform", ["T.json", Component("{ 'type': 'DocRect' }, { 'type': 'DocRect' }")], "T",
            "T.json: $.components[1].type: 'A' already has a DocRect" },
        { "layer out of range", ["T.json", "{ 'name': 'A', 'layer': 32 }"], "T",
            "T.json: $.layer: layer 32 is not in 0 to 31" },
        { "component constructor throws", ["T.json", Component("{ 'type': 'DocThrows' }")], "T",
            "T.json: $.components[0].type: cannot create DocThrows: no thanks" },
        { "component without type", ["T.json", Component("{ 'speed': 1 }")], "T",
            "T.json: $.components[0]: a component needs \"type\"" },
        { "unknown field", ["T.json", Robot("'_hitFroce': 1")], "T",
            "T.json: $.components[0]._hitFroce: DocRobot has no serialized field '_hitFroce'" },
        { "non-serialized field", ["T.json", Robot("'ignored': 1")], "T",
            "T.json: $.components[0].ignored: DocRobot has no serialized field 'ignored'" },
        { "unknown field in nested plain data", ["T.json", Robot("'gains': { 'Q': 1 }")], "T",
            "T.json: $.components[0].gains.Q: DocGains has no serialized field 'Q'" },
        { "unknown object key", ["T.json", "{ 'name': 'A', 'positon': [0, 0, 0] }"], "T",
            "T.json: $.positon: unknown key on an object (known: name, tag, layer, active, position, rotation, scale, components, children, template, overrides)" },
        { "object without name", ["T.json", "{ 'name': 'A', 'children': [ { 'components': [] } ] }"], "T",
            "T.json: $.children[0]: an object needs \"name\" (or \"template\")" },
        { "wrong value type deep in the tree",
            ["T.json", "{ 'name': 'A', 'children': [ { 'name': 'B' }, { 'name': 'C', 'components': [ { 'type': 'DocRobot', '_hitForce': 'hard' } ] } ] }"], "T",
            "T.json: $.children[1].components[0]._hitForce: expected a number, got the string \"hard\"" },
        { "fraction for an int", ["T.json", Robot("'count': 1.5")], "T",
            "T.json: $.components[0].count: expected a whole number (int), got the number 1.5" },
        { "int out of range", ["T.json", Robot("'count': 3000000000")], "T",
            "T.json: $.components[0].count: 3000000000 is out of range for int" },
        { "float out of range", ["T.json", Robot("'speed': 1e300")], "T",
            "T.json: $.components[0].speed: 1e300 is out of range for a float" },
        { "unknown enum name", ["T.json", Robot("'mood': 'Happy'")], "T",
            "T.json: $.components[0].mood: 'Happy' is not a DocMood (known: Calm, Angry, Sleepy)" },
        { "enum as a number", ["T.json", Robot("'mood': 1")], "T",
            "T.json: $.components[0].mood: expected a DocMood name (Calm, Angry, Sleepy), got the number 1" },
        { "vector of the wrong length", ["T.json", Robot("'offset': [1, 2]")], "T",
            "T.json: $.components[0].offset: expected an array of 3 numbers [x, y, z], got an array" },
        { "null for a value type", ["T.json", Robot("'speed': null")], "T",
            "T.json: $.components[0].speed: null is not a float" },
        { "bad colour", ["T.json", Robot("'color': '#12345'")], "T",
            "T.json: $.components[0].color: expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] in 0..1, got the string \"#12345\"" },
        { "unknown layer", ["T.json", "{ 'name': 'A', 'layer': 'Lava' }"], "T",
            "T.json: $.layer: unknown layer 'Lava'" },
        { "unknown layer in a mask", ["T.json", Robot("'hitMask': ['Default', 'Lava']")], "T",
            "T.json: $.components[0].hitMask[1]: unknown layer 'Lava'" },
        { "unsupported field type", ["T.json", Component("{ 'type': 'DocDictionary', 'table': {} }")], "T",
            "T.json: $.components[0].table: fields of type Dictionary`2 cannot be set from a document" },
        { "key given twice", ["T.json", "{ 'name': 'A', 'name': 'B' }"], "T",
            "T.json: $.name: key given twice" },
        { "invalid JSON", ["T.json", "{ 'name': 'A',\n  , }"], "T",
            "T.json: $: invalid JSON at line 2, byte 3: ',' is an invalid start of a property name. Expected a '\"'." },
        { "unresolved reference: missing child", ["T.json", Robot("'head': '@Body/Hed'")], "T",
            "T.json: $.components[0].head: unresolved reference '@Body/Hed': 'A/Body' has no child 'Hed'" },
        { "unresolved reference: missing component", ["T.json", Robot("'firstArm': '@Body'")], "T",
            "T.json: $.components[0].firstArm: unresolved reference '@Body': 'A/Body' has no DocArm" },
        { "unresolved reference: named component missing", ["T.json", Robot("'firstArm': '@Body#DocArm'")], "T",
            "T.json: $.components[0].firstArm: unresolved reference '@Body#DocArm': 'A/Body' has no DocArm" },
        { "reference to a component of the wrong type", ["T.json", Robot("'firstArm': '@#DocRobot'")], "T",
            "T.json: $.components[0].firstArm: reference '@#DocRobot': DocRobot does not fit a DocArm field" },
        { "unresolved reference: no such root", ["T.json", Robot("'self': '@/B'")], "T",
            "T.json: $.components[0].self: unresolved reference '@/B': the document has no root object 'B'" },
        { "reference in a list", ["T.json", Robot("'targets': ['@Body', '@Nope']")], "T",
            "T.json: $.components[0].targets[1]: unresolved reference '@Nope': 'A' has no child 'Nope'" },
        { "a path where a reference belongs", ["T.json", Robot("'head': 'Body'")], "T",
            "T.json: $.components[0].head: expected an object reference (\"@Path\", \"@Path#Type\") or \"template:Path\", got the string \"Body\"" },
        { "unknown asset", ["T.json", Robot("'notes': 'text:Notes/missing'")], "T",
            "T.json: $.components[0].notes: unknown asset 'text:Notes/missing': no such file in the assets folder" },
        { "unknown asset prefix", ["T.json", Robot("'notes': 'txt:Notes/x'")], "T",
            "T.json: $.components[0].notes: unknown asset prefix 'txt:' (known: vox:, bytes:, text:, template:, settings:, material:, mesh:, clip:, sprite:, texture:)" },
        { "asset of the wrong kind for the field", ["T.json", Robot("'notes': 'vox:Vox/head'")], "T",
            "T.json: $.components[0].notes: 'vox:Vox/head': a \"vox:\" asset (BytesAsset) does not fit a TextAsset field" },
        { "asset path leaving the assets folder", ["T.json", Robot("'notes': 'text:../secret'")], "T",
            "T.json: $.components[0].notes: 'text:../secret' is not a resource path: it contains '.' or '..'" },
        { "broken settings asset behind a reference", ["T.json", Robot("'settings': 'settings:S'"), "S.json", "{ 'type': 'DocSettings', 'version': 'x' }"], "T",
            "S.json: $.version: expected a whole number (int), got the string \"x\"" },
        { "unknown template", ["T.json", "{ 'name': 'A', 'children': [ { 'template': 'Parts/Missing' } ] }"], "T",
            "T.json: $.children[0].template: unknown asset 'template:Parts/Missing': no such file in the assets folder" },
        { "cyclic template", ["A.json", "{ 'name': 'A', 'children': [ { 'template': 'B' } ] }", "B.json", "{ 'name': 'B', 'children': [ { 'template': 'A' } ] }"], "A",
            "B.json: $.children[0].template: cyclic template: A → B → A" },
        { "template instancing itself", ["T.json", "{ 'name': 'A', 'children': [ { 'name': 'B', 'children': [ { 'template': 'T' } ] } ] }"], "T",
            "T.json: $.children[0].children[0].template: cyclic template: T → T" },
        { "template referring to itself", ["T.json", Robot("'partTemplate': 'template:T'")], "T",
            "T.json: $.components[0].partTemplate: cyclic template: T → T" },
        { "overrides without a template", ["T.json", "{ 'name': 'A', 'overrides': {} }"], "T",
            "T.json: $.overrides: \"overrides\" only go with \"template\"" },
        { "override of a missing component", ["Arm.json", Arm, "T.json", "{ 'name': 'A', 'children': [ { 'template': 'Arm', 'overrides': { '#DocRobot': { 'speed': 1 } } } ] }"], "T",
            "T.json: $.children[0].overrides['#DocRobot']: override '#DocRobot': 'Arm' has no DocRobot" },
        { "override below a missing child", ["Arm.json", Arm, "T.json", "{ 'name': 'A', 'children': [ { 'template': 'Arm', 'overrides': { 'Nope#DocArm': { 'angle': 1 } } } ] }"], "T",
            "T.json: $.children[0].overrides['Nope#DocArm']: override 'Nope#DocArm': 'Arm' has no child 'Nope'" },
        { "override of an unknown field", ["Arm.json", Arm, "T.json", "{ 'name': 'A', 'children': [ { 'template': 'Arm', 'overrides': { '#DocArm': { 'angel': 1 } } } ] }"], "T",
            "T.json: $.children[0].overrides['#DocArm'].angel: DocArm has no serialized field 'angel'" },
        { "a settings document loaded as a template", ["T.json", "{ 'type': 'DocSettings' }"], "T",
            "T.json: $.type: unknown key on an object: this looks like a settings or material document, not a template" },
        { "a settings document referring to itself", ["S.json", "{ 'type': 'DocSettings', 'next': 'settings:S' }"], "settings:S",
            "S.json: $.next: cyclic reference: S → S" },
        { "an object reference in a settings document", ["S.json", "{ 'type': 'DocSettings', 'owner': '@' }"], "settings:S",
            "S.json: $.owner: unresolved reference '@': object references only work in scene and template documents" },
        { "unknown settings type", ["S.json", "{ 'type': 'Nope' }"], "settings:S",
            "S.json: $.type: unknown settings type 'Nope'" },
        { "settings document of another type", ["S.json", "{ 'type': 'DocOtherSettings', 'value': 1 }"], "settings:S",
            "S.json: $.type: the document holds a DocOtherSettings, not a DocSettings" },
        { "settings document without type", ["S.json", "{ 'version': 1 }"], "settings:S",
            "S.json: $: a settings document needs \"type\"" },
        { "unknown settings field", ["S.json", "{ 'type': 'DocSettings', 'verison': 1 }"], "settings:S",
            "S.json: $.verison: DocSettings has no serialized field 'verison'" },
        { "wrong type in a settings array", ["S.json", "{ 'type': 'DocSettings', 'entries': [ { 'loadPath': 'a' }, { 'loadPath': 5 } ] }"], "settings:S",
            "S.json: $.entries[1].loadPath: expected a string, got the number 5" },
    };

    /// <summary>
    /// Runs once per row of Cases. Each run has its own temporary folder and host, so cached assets
    /// and logged errors from one row cannot reach the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Document_errors_name_the_file_the_json_path_and_what_is_wrong(string what, string[] files, string load, string expected)
    {
        // The label just tells the rows apart in the test results. The discard counts as a use of
        // the parameter, which xUnit's analyzer would otherwise report as unused.
        _ = what;
        using var f = new AssetsFolder();
        // File.WriteAllBytes does not create missing directories, so the folder has to exist
        // before the next step.
        Directory.CreateDirectory(Path.Combine(f.Root, "Vox"));
        // The file must exist for the "asset of the wrong kind" case: 'vox:Vox/head' has to be
        // found, so that the error is about BytesAsset not fitting a TextAsset field and not about
        // a missing file. The other rows ignore it.
        File.WriteAllBytes(Path.Combine(f.Root, "Vox/head.vox"), [1]);
        // Paths sit at even indexes with their content right after them, hence the step of two.
        // The cyclic case, for example, writes A.json from indexes 0 and 1 and B.json from 2 and
        // 3. An array of odd length would throw at files[i + 1].
        for (int i = 0; i < files.Length; i += 2) f.Write(files[i], files[i + 1]);

        // Turns the row's load text into a typed request. "settings:S" loses its nine-character
        // prefix and loads "S" as a DocSettings; text without the prefix, such as "T", is loaded
        // as a SceneObject. It is a local function because the test loads the same thing twice.
        object? Load() => load.StartsWith("settings:", StringComparison.Ordinal)
            ? f.Load<DocSettings>(load["settings:".Length..])
            : f.Load<SceneObject>(load);

        // A failed load has to come back as null, not as an exception, which would end the test
        // here.
        Assert.Null(Load());
        // Checked before indexing, so a load that fails silently shows up as an empty list and not
        // as an index out of range.
        Assert.NotEmpty(f.Errors);
        // Just the first entry is compared, because a document that depends on a broken one can
        // add an error of its own afterwards. In the "broken settings asset behind a reference"
        // row T.json is loaded, yet the first error has to name S.json, where the bad value is.
        Assert.Equal(expected, f.Errors[0]);
        // A later load of the same broken document reports it again rather than handing out a half-built object.
        f.Errors.Clear();
        // The list was emptied just before, so whatever it holds after this call comes from the
        // second load. A loader that remembered the failure and returned null without logging
        // would fail on the next line.
        Assert.Null(Load());
        Assert.Equal(expected, f.Errors[0]);
    }

    /// <summary>
    /// Guards the log against a damaged file: the message must keep the position and the reason,
    /// but not the raw bytes.
    /// </summary>
    [Fact]
    public void A_document_of_binary_garbage_is_one_short_printable_line()
    {
        using var f = new AssetsFolder();
        // What a disk fault leaves: the parser quotes the whole run of bytes it stopped at.
        var garbage = Enumerable.Range(0, 4000).Select(i => (byte)(i * 37 % 251 + 1)).ToArray();
        // The leading "tru" makes the parser expect the literal true, and the first garbage byte
        // is 0 * 37 % 251 + 1 = 1, so parsing stops at the fourth byte, the "byte 4" expected
        // below. The garbage values run from 1 to 251, which brings in control characters and
        // bytes that are not valid UTF-8.
        File.WriteAllBytes(Path.Combine(f.Root, "T.json"), [.. "tru"u8, .. garbage]);

        Assert.Null(f.Load<SceneObject>("T"));

        // Single both fails on a second error and returns the one that is there.
        string error = Assert.Single(f.Errors);
        Assert.StartsWith("T.json: $: invalid JSON at line 1, byte 4: 'tru", error);
        Assert.EndsWith("is an invalid JSON literal. Expected the literal 'true'.", error);
        // The file holds 4003 bytes, so a message of at most 400 characters cannot be quoting the
        // whole run.
        Assert.InRange(error.Length, 100, 400);
        // IsControl also covers line breaks, which would split the log entry. U+FFFD is what a
        // UTF-8 decoder puts in place of invalid bytes, so finding it would mean that undecodable
        // input had been copied into the message.
        Assert.DoesNotContain(error, c => char.IsControl(c) || c == '\uFFFD');
    }

    /// <summary>
    /// Shows how one cycle is reported as the nested loads unwind. Loading A starts B, and B asks
    /// for A while A is still being loaded.
    /// </summary>
    [Fact]
    public void A_cycle_is_reported_once_per_file_on_the_way_out()
    {
        using var f = new AssetsFolder()
            .Write("A.json", "{ 'name': 'A', 'children': [ { 'template': 'B' } ] }")
            .Write("B.json", "{ 'name': 'B', 'children': [ { 'template': 'A' } ] }");
        Assert.Null(f.Load<SceneObject>("A"));
        // The whole list is compared, so both the number of errors and their order count. B comes
        // first because it closes the loop and can name the chain A → B → A; A then reports that
        // its child template failed and refers back to the earlier entry. The cyclic row in Cases
        // sees just the first of these two.
        Assert.Equal(
            [
                "B.json: $.children[0].template: cyclic template: A → B → A",
                "A.json: $.children[0].template: asset 'template:B' could not be loaded as SceneObject (see the error before this one)",
            ],
            f.Errors);
    }

    /// <summary>
    /// Counterpart of the "ambiguous short name" row: 'DocTwin' alone matches two component types
    /// and is refused, while the name with its namespace matches one.
    /// </summary>
    [Fact]
    public void A_full_type_name_resolves_an_ambiguous_short_name()
    {
        using var f = new AssetsFolder().Write("T.json", Component("{ 'type': 'Engine.Tests.Documents.Twin.DocTwin' }"));
        // Asks for the Twin namespace's type explicitly, since a bare DocTwin would mean the class
        // in this namespace. A loader that picked the wrong twin would leave this null.
        Assert.NotNull(f.Load<SceneObject>("T")!.GetComponent<Twin.DocTwin>());
        Assert.Empty(f.Errors);
    }
}
