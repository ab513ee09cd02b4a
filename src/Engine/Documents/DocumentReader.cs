using System.Text.Json;

namespace Engine.Documents;

/// <summary>
/// Reads one JSON document of the resource store: a template, a scene, a settings asset or a material.
/// Objects and components are built first (pass one), then fields and overrides are set (pass two), so every object
/// reference in the document can be resolved whatever its order. Every failure is an <see cref="AssetLoadException"/>
/// whose message is "file: JSON path: what is wrong".
/// </summary>
/// <remarks>One reader per file load; main thread only.</remarks>
internal sealed partial class DocumentReader
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private readonly DocumentLoader _loader;
    private readonly ResourceStore _store;
    private readonly string _resourcePath;
    private readonly string _filePath;
    private readonly List<Action> _fieldPass = new();

    public DocumentReader(DocumentLoader loader, ResourceStore store, string resourcePath, string filePath)
    {
        _loader = loader;
        _store = store;
        _resourcePath = resourcePath;
        _filePath = filePath;
        FileLabel = Path.GetRelativePath(store.Root, filePath).Replace('\\', '/');
    }

    /// <summary>The file as messages name it: relative to the assets folder, with its extension.</summary>
    public string FileLabel { get; }

    /// <summary>Reads the document as <paramref name="requested"/> (see <see cref="DocumentLoader.CanLoad"/>).</summary>
    public object Read(Type requested)
    {
        if (requested == typeof(SceneObject)) return ReadTemplate();
        if (typeof(Component).IsAssignableFrom(requested)) return ReadTemplateComponent(requested);
        if (requested == typeof(Material)) return ReadMaterial();
        if (typeof(SettingsAsset).IsAssignableFrom(requested)) return ReadSettings(requested);
        throw Error("$", $"documents do not load as {requested.Name}");
    }

    /// <summary>The root objects of a scene document, built in no scene with every field set.</summary>
    public List<SceneObject> ReadScene()
    {
        using var doc = Parse();
        var root = doc.RootElement;
        RequireKind(root, JsonValueKind.Object, "$", "a scene document (an object with \"objects\")");
        var roots = new List<SceneObject>();
        bool sawObjects = false;
        foreach (var p in Properties(root, "$"))
        {
            if (p.Name != "objects") throw Error(Key("$", p.Name), "unknown key in a scene document (expected only \"objects\")");
            sawObjects = true;
            string path = Key("$", "objects");
            RequireKind(p.Value, JsonValueKind.Array, path, "an array of objects");
            int i = 0;
            foreach (var node in p.Value.EnumerateArray())
            {
                var scope = new ReferenceScope(roots);
                roots.Add(BuildObject(node, Index(path, i++), null, scope, null));
            }
        }
        if (!sawObjects) throw Error("$", "a scene document needs \"objects\"");
        RunFieldPass();
        return roots;
    }

    private SceneObject ReadTemplate()
    {
        using var doc = Parse();
        var scope = new ReferenceScope([]);
        var root = BuildObject(doc.RootElement, "$", null, scope, LastSegment(_resourcePath));
        RunFieldPass();
        return root;
    }

    private Component ReadTemplateComponent(Type requested)
    {
        // Go through the store for the object so that the template and its component are one cached hierarchy.
        var root = _store.Load(_resourcePath, typeof(SceneObject)) as SceneObject
            ?? throw Error("$", "the template could not be loaded (see the error before this one)");
        return root.GetComponent(requested) ?? throw Error("$", $"the template's root object '{root.Name}' has no {requested.Name}");
    }

    private object ReadSettings(Type requested)
    {
        using var doc = Parse();
        var root = doc.RootElement;
        RequireKind(root, JsonValueKind.Object, "$", "a settings document (an object with \"type\")");
        if (!root.TryGetProperty("type", out var typeElement)) throw Error("$", "a settings document needs \"type\"");
        string typePath = Key("$", "type");
        RequireKind(typeElement, JsonValueKind.String, typePath, "a settings type name");
        if (!DocumentTypes.TryResolve(typeElement.GetString()!, typeof(SettingsAsset), "settings type", out var type, out string why))
            throw Error(typePath, why);
        if (type.IsAbstract) throw Error(typePath, $"settings type {type.Name} is abstract");
        if (!requested.IsAssignableFrom(type)) throw Error(typePath, $"the document holds a {type.Name}, not a {requested.Name}");
        if (type != requested)
        {
            // Loaded as a base type: hand out the one instance cached under the document's own type.
            return _store.Load(_resourcePath, type) ?? throw Error("$", $"the {type.Name} could not be loaded (see the error before this one)");
        }

        var settings = Construct(type, typePath);
        ApplyFields(settings, root, "$", null, skipType: true);
        RunFieldPass();
        return settings;
    }

    private Material ReadMaterial()
    {
        using var doc = Parse();
        var root = doc.RootElement;
        RequireKind(root, JsonValueKind.Object, "$", "a material document");
        var material = new Material();
        foreach (var p in Properties(root, "$"))
        {
            string path = Key("$", p.Name);
            switch (p.Name)
            {
                case "type":
                    if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() != nameof(Material))
                        throw Error(path, "a material document's type is \"Material\"");
                    break;
                case "shader":
                    RequireKind(p.Value, JsonValueKind.String, path, "a shader name");
                    material.Shader = p.Value.GetString()!;
                    break;
                case "color":
                    material.Color = ReadColor(p.Value, path);
                    break;
                case "emissionColor":
                    material.EmissionColor = ReadColor(p.Value, path);
                    break;
                default:
                    throw Error(path, "unknown key in a material document (known: type, shader, color, emissionColor)");
            }
        }
        return material;
    }

    private JsonDocument Parse()
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(_filePath), JsonOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $"line {line + 1}, byte {e.BytePositionInLine + 1}" : "unknown position";
            throw new AssetLoadException($"{FileLabel}: $: invalid JSON at {where}: {ParserMessage.Printable(FirstSentence(e.Message))}", e);
        }
    }

    private void RunFieldPass()
    {
        // Field setters may queue more work (overrides inside nested objects); run until none is left.
        for (int i = 0; i < _fieldPass.Count; i++) _fieldPass[i]();
        _fieldPass.Clear();
    }

    private object Construct(Type type, string path)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is System.Reflection.TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            throw Error(path, $"cannot create {type.Name}: {(e.InnerException ?? e).Message}");
        }
    }

    /// <summary>The error for something wrong at <paramref name="jsonPath"/> of this file.</summary>
    internal AssetLoadException Error(string jsonPath, string what) => new($"{FileLabel}: {jsonPath}: {what}");

    /// <summary>The parser's message without the position it appends (the message states it already).</summary>
    private static string FirstSentence(string message)
    {
        foreach (var tail in new[] { " Path:", " LineNumber:" })
        {
            int i = message.IndexOf(tail, StringComparison.Ordinal);
            if (i >= 0) message = message[..i];
        }
        return message;
    }

    private static string LastSegment(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }

    /// <summary>The object's properties, rejecting a key given twice (the second would silently win otherwise).</summary>
    private List<JsonProperty> Properties(JsonElement obj, string path)
    {
        var list = new List<JsonProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw Error(Key(path, p.Name), "key given twice");
            list.Add(p);
        }
        return list;
    }

    private void RequireKind(JsonElement e, JsonValueKind kind, string path, string expected)
    {
        if (e.ValueKind != kind) throw WrongType(e, path, expected);
    }

    private AssetLoadException WrongType(JsonElement e, string path, string expected) => Error(path, $"expected {expected}, got {KindName(e)}");

    private static string KindName(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>JSON path of a member: "$.a.b", or "$['#HammerArm']" for keys that are not plain names.</summary>
    internal static string Key(string parent, string key)
    {
        bool plain = key.Length > 0 && (char.IsLetter(key[0]) || key[0] == '_') && key.All(c => char.IsLetterOrDigit(c) || c == '_');
        return plain ? $"{parent}.{key}" : $"{parent}['{key.Replace("'", "\\'")}']";
    }

    internal static string Index(string parent, int index) => $"{parent}[{index}]";
}
