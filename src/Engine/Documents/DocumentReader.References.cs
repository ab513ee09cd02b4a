/*
 * Resolves the reference strings of a document into live objects. ReadObjectReference serves
 * fields that hold objects, components or interfaces and searches the tree built in pass one, so
 * it must not run before that tree is complete; ReadAssetReference serves asset fields. Both reach
 * the store through LoadAsset, which stops cycles before they recurse. FindBelow is the common
 * path walk, used for overrides too, and takes the start of the message so that each caller's
 * errors read properly.
 */
using System.Text.Json;

namespace Engine.Documents;

internal sealed partial class DocumentReader
{
    /// <summary>
    /// A reference to an object or component: "@Path" / "@Path#Type" inside the document, or "template:Path" (the
    /// template's root object, or the root's component of the field's type).
    /// </summary>
    private object ReadObjectReference(JsonElement v, Type fieldType, string path, ReferenceScope? scope)
    {
        const string expected = "an object reference (\"@Path\", \"@Path#Type\") or \"template:Path\"";
        RequireKind(v, JsonValueKind.String, path, expected);
        string text = v.GetString()!;
        if (text.StartsWith("template:", StringComparison.Ordinal))
        {
            // The field receives the loaded template itself, not a clone as an instance in the
            // tree does. This branch comes before the scope check, so it also works where there is
            // no document root, as in a settings asset.
            var root = LoadTemplate(text["template:".Length..], path, text);
            if (fieldType == typeof(SceneObject)) return root;
            // The transform is tried first, so a field typed as Component gets the root's
            // Transform rather than another component.
            if (fieldType.IsInstanceOfType(root.Transform)) return root.Transform;
            return root.GetComponent(fieldType) ?? throw Error(path, $"template '{text}' has no {fieldType.Name} on its root object '{root.Name}'");
        }
        if (!text.StartsWith('@')) throw WrongType(v, path, expected);
        if (scope?.Root == null) throw Error(path, $"unresolved reference '{text}': object references only work in scene and template documents");

        string body = text[1..];
        int hash = body.IndexOf('#');
        string objectPath = hash < 0 ? body : body[..hash];
        string? typeName = hash < 0 ? null : body[(hash + 1)..];
        var target = ResolveObject(objectPath, scope, path, text);

        if (fieldType == typeof(SceneObject))
        {
            if (typeName != null) throw Error(path, $"reference '{text}': a SceneObject field takes \"@Path\" without \"#Type\"");
            return target;
        }
        Component? component;
        if (typeName != null)
        {
            if (!DocumentTypes.TryResolve(typeName, typeof(Component), "component type", out var type, out string why))
                throw Error(path, $"reference '{text}': {why}");
            component = target.GetComponent(type)
                ?? throw Error(path, $"unresolved reference '{text}': '{DescribeObject(target, scope.Root)}' has no {type.Name}");
            // The component found is tested, not the type named in the reference, so a base type
            // name is accepted when the actual component fits the field.
            if (!fieldType.IsInstanceOfType(component))
                throw Error(path, $"reference '{text}': {component.GetType().Name} does not fit a {TypeLabel(fieldType)} field");
            return component;
        }
        component = fieldType.IsInstanceOfType(target.Transform) ? target.Transform : target.GetComponent(fieldType);
        return component ?? throw Error(path, $"unresolved reference '{text}': '{DescribeObject(target, scope.Root)}' has no {TypeLabel(fieldType)}");
    }

    /// <summary>"" is the scope's root, "A/B" a path below it, "/Name/A" a path below the document root called Name.</summary>
    private SceneObject ResolveObject(string objectPath, ReferenceScope scope, string path, string text)
    {
        // A relative path starts at the scope's root, not at the object whose field is being set.
        if (!objectPath.StartsWith('/')) return FindBelow(scope.Root!, objectPath, path, $"unresolved reference '{text}'");
        string rest = objectPath[1..];
        int slash = rest.IndexOf('/');
        string rootName = slash < 0 ? rest : rest[..slash];
        // Without a list of document roots, the scope's root is the only one that can be named.
        IReadOnlyList<SceneObject> roots = scope.DocumentRoots.Count > 0 ? scope.DocumentRoots : new[] { scope.Root! };
        var root = roots.FirstOrDefault(r => r.Name == rootName)
            ?? throw Error(path, $"unresolved reference '{text}': the document has no root object '{rootName}'");
        // Example: "/Level/Door" has rest "Level/Door" and slash 5, so the root "Level" is
        // searched for "Door". "/Level" has no further slash and gives the root itself.
        return slash < 0 ? root : FindBelow(root, rest[(slash + 1)..], path, $"unresolved reference '{text}'");
    }

    /// <summary>The object at a slash path of child names below <paramref name="from"/> (the first child of each name).</summary>
    private SceneObject FindBelow(SceneObject from, string objectPath, string path, string what)
    {
        if (objectPath.Length == 0) return from;
        var current = from;
        foreach (var segment in objectPath.Split('/'))
        {
            if (segment.Length == 0) throw Error(path, $"{what}: the path '{objectPath}' has an empty segment");
            SceneObject? next = null;
            // The first child with the name is taken and the search never goes back: if two
            // children are called "A" and only the second has a "B", "A/B" fails. Inactive
            // children count too.
            foreach (var child in current.Transform.Children)
            {
                if (child.SceneObject.Name == segment)
                {
                    next = child.SceneObject;
                    break;
                }
            }
            current = next ?? throw Error(path, $"{what}: '{DescribeObject(current, from)}' has no child '{segment}'");
        }
        return current;
    }

    /// <summary>An object's name with its path from <paramref name="root"/>, for messages.</summary>
    private static string DescribeObject(SceneObject obj, SceneObject? root)
    {
        var names = new List<string>();
        // Walks up to the given root, or to the top of the tree when the root is null or not an
        // ancestor, and then reverses the names.
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
            if (t.SceneObject == root) break;
        }
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>"prefix:Resource/Path", loaded through the store as the field's type (or the prefix's type for a wider field).</summary>
    private object ReadAssetReference(JsonElement v, Type fieldType, string path)
    {
        string expected = $"an asset reference \"prefix:Resource/Path\" ({AssetPrefixes.Known})";
        RequireKind(v, JsonValueKind.String, path, expected);
        string text = v.GetString()!;
        int colon = text.IndexOf(':');
        // Rejects a missing colon (-1) and an empty prefix (0). Only the first colon splits the
        // text.
        if (colon <= 0) throw WrongType(v, path, expected);
        string prefix = text[..colon];
        string resourcePath = text[(colon + 1)..];
        if (!AssetPrefixes.TryGetType(prefix, out var prefixType, out string why)) throw Error(path, why);
        if (prefixType == typeof(SceneObject))
            throw Error(path, $"'{text}': \"template:\" references go into SceneObject or component fields, not {TypeLabel(fieldType)}");

        Type requested;
        // The narrower of the two types is requested. A "mesh:" reference in an Asset field loads
        // a Mesh, one in a Mesh field loads that same type, and one in a Material field fits
        // neither way and throws.
        if (prefixType.IsAssignableFrom(fieldType)) requested = fieldType;
        else if (fieldType.IsAssignableFrom(prefixType)) requested = prefixType;
        else throw Error(path, $"'{text}': a \"{prefix}:\" asset ({prefixType.Name}) does not fit a {TypeLabel(fieldType)} field");
        return LoadAsset(resourcePath, requested, path, text);
    }

    private SceneObject LoadTemplate(string resourcePath, string path, string text) =>
        (SceneObject)LoadAsset(resourcePath, typeof(SceneObject), path, text);

    private object LoadAsset(string resourcePath, Type type, string path, string text)
    {
        if (!ResourceStore.IsValidPath(resourcePath, out string why)) throw Error(path, $"'{text}' is not a resource path: {why}");
        // Must come before the store is asked, since loading a document that is still being read
        // would recurse without end. The test is by path alone: if A instances B and B instances
        // A, the second A is caught here and reported as "A → B → A".
        if (_loader.IsLoading(resourcePath))
        {
            string kind = type == typeof(SceneObject) ? "cyclic template" : "cyclic reference";
            throw Error(path, $"{kind}: {_loader.DescribeCycle(resourcePath)}");
        }
        var asset = _store.Load(resourcePath, type);
        if (asset != null) return asset;
        // The store gives null both for a missing file and for one that failed to load; Exists
        // tells them apart, so the message points either to the earlier error or to the path.
        if (_store.Exists(resourcePath)) throw Error(path, $"asset '{text}' could not be loaded as {type.Name} (see the error before this one)");
        throw Error(path, $"unknown asset '{text}': no such file in the assets folder");
    }
}
