/*
 * Builds scene objects from JSON object nodes in two passes. BuildObject walks the tree first: it
 * creates or clones each object, adds its components and recurses into the children, while field
 * values and overrides are only queued in _fieldPass as closures. When those run, ApplyFields and
 * ApplyOverrides write into objects that already exist, so a reference can point at something that
 * comes later in the document. Running an entry before the tree is complete would break such
 * references. The JSON path is handed down through the calls so that an error can name the exact
 * place.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Documents;

internal sealed partial class DocumentReader
{
    private const string ObjectKeys = "name, tag, layer, active, position, rotation, scale, components, children, template, overrides";

    /// <summary>
    /// Pass one for an object node: the object (or a copy of the template it instances), its components and children,
    /// in no scene. Field values and overrides are queued for pass two. <paramref name="defaultName"/> is the name used
    /// when the node has none (a template's root); null makes "name" required.
    /// </summary>
    private SceneObject BuildObject(JsonElement node, string path, Transform? parent, ReferenceScope scope, string? defaultName)
    {
        RequireKind(node, JsonValueKind.Object, path, "an object");
        var props = Properties(node, path);

        SceneObject obj;
        if (node.TryGetProperty("template", out var templateElement))
        {
            string templatePath = Key(path, "template");
            RequireKind(templateElement, JsonValueKind.String, templatePath, "a template resource path");
            var template = LoadTemplate(templateElement.GetString()!, templatePath, "template:" + templateElement.GetString());
            // The node's own keys are applied to this clone, not to the loaded template, which
            // other instances and "template:" references use as well.
            obj = CloneTemplate(template, templatePath);
        }
        else
        {
            // Children are built with a null default, so a child without a template must carry
            // "name". Only a missing key fails the check below; an empty string passes it.
            string? name = defaultName;
            if (node.TryGetProperty("name", out var nameElement))
            {
                RequireKind(nameElement, JsonValueKind.String, Key(path, "name"), "a name");
                name = nameElement.GetString();
            }
            if (name == null) throw Error(path, "an object needs \"name\" (or \"template\")");
            obj = new SceneObject(name, null);
        }
        if (parent != null) obj.Transform.SetParent(parent, false);
        // The first object built with a scope becomes its root. This has to happen before the
        // recursion into "children", or a child would take the place and relative references would
        // start from it.
        scope.Root ??= obj;

        // The pose is only remembered here, because JSON keys come in any order and "components"
        // may follow "position".
        JsonElement? position = null, rotation = null, scale = null;
        foreach (var p in props)
        {
            string at = Key(path, p.Name);
            var v = p.Value;
            switch (p.Name)
            {
                case "template":
                    break;
                // A plain object already got this name from its constructor; for a template
                // instance this is the step that renames the clone.
                case "name":
                    RequireKind(v, JsonValueKind.String, at, "a name");
                    obj.Name = v.GetString()!;
                    break;
                case "tag":
                    RequireKind(v, JsonValueKind.String, at, "a tag");
                    obj.Tag = v.GetString()!;
                    break;
                case "layer":
                    obj.Layer = ReadLayer(v, at);
                    break;
                case "active":
                    obj.SetActive(ReadBool(v, at));
                    break;
                case "position": position = v; break;
                case "rotation": rotation = v; break;
                case "scale": scale = v; break;
                case "components":
                    RequireKind(v, JsonValueKind.Array, at, "an array of components");
                    int ci = 0;
                    foreach (var c in v.EnumerateArray()) AddComponent(obj, c, Index(at, ci++), scope);
                    break;
                case "children":
                    RequireKind(v, JsonValueKind.Array, at, "an array of objects");
                    int i = 0;
                    foreach (var child in v.EnumerateArray()) BuildObject(child, Index(at, i++), obj.Transform, scope, null);
                    break;
                case "overrides":
                    if (!node.TryGetProperty("template", out _)) throw Error(at, "\"overrides\" only go with \"template\"");
                    RequireKind(v, JsonValueKind.Object, at, "an object of overrides by relative path");
                    var instance = obj;
                    // Queued, so the overrides can also address children and components this node
                    // adds itself, even when "overrides" stands before "children" in the document.
                    _fieldPass.Add(() => ApplyOverrides(instance, v, at, scope));
                    break;
                // The hint is given only for a node without a parent, where the whole document may
                // be of the wrong kind. Deeper down the same two keys get the general message
                // below.
                case "type" or "objects" when parent == null:
                    throw Error(at, $"unknown key on an object: this looks like a {(p.Name == "type" ? "settings or material" : "scene")} document, not a template");
                default:
                    throw Error(at, $"unknown key on an object (known: {ObjectKeys})");
            }
        }
        // After the components: a derived transform replaces the plain one and must get the pose too.
        if (position is { } pos) obj.Transform.LocalPosition = ReadVector3(pos, Key(path, "position"));
        if (rotation is { } rot) obj.Transform.LocalRotation = ReadQuaternion(rot, Key(path, "rotation"));
        if (scale is { } sc) obj.Transform.LocalScale = ReadScale(sc, Key(path, "scale"));
        return obj;
    }

    private SceneObject CloneTemplate(SceneObject template, string path)
    {
        try
        {
            return new TemplateCloner().Clone(template);
        }
        catch (InvalidOperationException e)
        {
            throw Error(path, $"cannot copy template '{template.Name}': {e.Message}");
        }
    }

    /// <summary>
    /// Creates one component in pass one and queues its field values for pass two. Abstract types
    /// and the plain Transform are refused before anything is created.
    /// </summary>
    private void AddComponent(SceneObject obj, JsonElement node, string path, ReferenceScope scope)
    {
        RequireKind(node, JsonValueKind.Object, path, "a component (an object with \"type\")");
        if (!node.TryGetProperty("type", out var typeElement)) throw Error(path, "a component needs \"type\"");
        string typePath = Key(path, "type");
        var type = ResolveComponentType(typeElement, typePath);
        if (type.IsAbstract) throw Error(typePath, $"component type {type.Name} is abstract");
        if (type == typeof(Transform)) throw Error(typePath, "every object has a Transform; set its pose with the object's position, rotation and scale");
        // An object has one transform, so a derived one can be listed only while the plain one is
        // in place, or once after another component brought it in. Example: a graphic creates a
        // RectTransform and marks the object; a listed RectTransform then has the same type,
        // Remove clears the mark and its fields are queued; listing it again finds no mark and
        // throws. A clone that already has a derived transform carries no mark either, so its
        // fields are set through "overrides".
        if (typeof(Transform).IsAssignableFrom(type) && obj.Transform.GetType() != typeof(Transform))
        {
            // A UI graphic listed earlier may already have made the object's RectTransform: fill that one,
            // but a transform listed twice is still an error.
            if (obj.Transform.GetType() != type || !_implicitTransforms.Remove(obj))
                throw Error(typePath, $"'{obj.Name}' already has a {obj.Transform.GetType().Name}");
            var existing = obj.Transform;
            _fieldPass.Add(() => ApplyFields(existing, node, path, scope, skipType: true));
            return;
        }

        Component component;
        // Kept to see whether AddComponent swaps the transform as a side effect.
        var transformBefore = obj.Transform;
        try
        {
            component = obj.AddComponent(type);
        }
        catch (Exception e) when (e is System.Reflection.TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            // Reflection wraps an exception from the component's constructor, so the inner message
            // is the useful one when there is one.
            throw Error(typePath, $"cannot create {type.Name}: {(e.InnerException ?? e).Message}");
        }
        // The second test leaves out the case where the new component is itself the transform:
        // that one was listed explicitly, so listing it again must fail.
        if (obj.Transform != transformBefore && component != obj.Transform) _implicitTransforms.Add(obj);
        _fieldPass.Add(() => ApplyFields(component, node, path, scope, skipType: true));
    }

    /// <summary>Objects whose derived transform was made by another component rather than listed.</summary>
    private readonly HashSet<SceneObject> _implicitTransforms = new();

    private Type ResolveComponentType(JsonElement typeElement, string path)
    {
        RequireKind(typeElement, JsonValueKind.String, path, "a component type name");
        if (!DocumentTypes.TryResolve(typeElement.GetString()!, typeof(Component), "component type", out var type, out string why))
            throw Error(path, why);
        return type;
    }

    /// <summary>
    /// Sets the serialized fields named in <paramref name="node"/> on <paramref name="target"/> (a component, a
    /// settings asset or plain data); an unknown name is an error.
    /// </summary>
    private void ApplyFields(object target, JsonElement node, string path, ReferenceScope? scope, bool skipType)
    {
        // The runtime type is used, so fields are looked up on the actual component class even
        // when the caller holds it as a Component or Transform.
        var type = target.GetType();
        foreach (var p in Properties(node, path))
        {
            if (skipType && p.Name == "type") continue;
            string at = Key(path, p.Name);
            var field = SerializedField.Find(type, p.Name) ?? throw Error(at, $"{type.Name} has no serialized field '{p.Name}'");
            // Only fields declared by Transform itself are refused; those a derived transform adds
            // can be set here.
            if (target is Transform && field.Field.DeclaringType == typeof(Transform))
                throw Error(at, "the pose is set with the object's position, rotation and scale");
            // The current value goes in so that nested data can be filled in place. For a struct
            // that value is a boxed copy, so the result takes effect only through the SetValue
            // below.
            object? value = ReadValue(p.Value, field.FieldType, at, field.GetValue(target), scope);
            try
            {
                field.SetValue(target, value);
            }
            catch (ArgumentException e)
            {
                throw Error(at, $"cannot set {type.Name}.{field.Field.Name}: {e.Message}");
            }
        }
        // Fields of a derived transform were written behind its back: make it recompute its world pose.
        if (target is Transform t) t.LocalPosition = t.LocalPosition;
    }

    /// <summary>
    /// Overrides on a template instance, by path relative to the instance: "#Type" (a component on the instance's root),
    /// "Sub/Path#Type" (a component below it) or "Sub/Path" (the object itself: active, layer, tag, pose).
    /// </summary>
    private void ApplyOverrides(SceneObject instance, JsonElement overrides, string path, ReferenceScope scope)
    {
        // Example: "Arm/Hand#Light" has its hash at 8, giving the object path "Arm/Hand" and the
        // type name "Light". With "#Light" the hash is at 0, the path is empty and the target is
        // the instance itself.
        foreach (var p in Properties(overrides, path))
        {
            string at = Key(path, p.Name);
            int hash = p.Name.IndexOf('#');
            string objectPath = hash < 0 ? p.Name : p.Name[..hash];
            var target = FindBelow(instance, objectPath, at, $"override '{p.Name}'");
            RequireKind(p.Value, JsonValueKind.Object, at, "an object of values");
            if (hash < 0)
            {
                ApplyObjectOverride(target, p.Value, at);
                continue;
            }
            string typeName = p.Name[(hash + 1)..];
            if (!DocumentTypes.TryResolve(typeName, typeof(Component), "component type", out var type, out string why)) throw Error(at, why);
            var component = target.GetComponent(type)
                ?? throw Error(at, $"override '{p.Name}': '{DescribeObject(target, instance)}' has no {type.Name}");
            // An override names its type in the key, so a "type" entry in the values gets no
            // special treatment and is looked up as a field like the others.
            ApplyFields(component, p.Value, at, scope, skipType: false);
        }
    }

    /// <summary>
    /// Sets values of the object itself, not of a component. It runs in pass two, so a pose given
    /// under the empty key "" replaces the one BuildObject set on the instance. The name cannot be
    /// changed here, so override paths do not shift while they are being applied.
    /// </summary>
    private void ApplyObjectOverride(SceneObject target, JsonElement values, string path)
    {
        foreach (var p in Properties(values, path))
        {
            string at = Key(path, p.Name);
            switch (p.Name)
            {
                case "active": target.SetActive(ReadBool(p.Value, at)); break;
                case "layer": target.Layer = ReadLayer(p.Value, at); break;
                case "tag":
                    RequireKind(p.Value, JsonValueKind.String, at, "a tag");
                    target.Tag = p.Value.GetString()!;
                    break;
                case "position": target.Transform.LocalPosition = ReadVector3(p.Value, at); break;
                case "rotation": target.Transform.LocalRotation = ReadQuaternion(p.Value, at); break;
                case "scale": target.Transform.LocalScale = ReadScale(p.Value, at); break;
                default: throw Error(at, "unknown key in an object override (known: active, layer, tag, position, rotation, scale)");
            }
        }
    }

    private int ReadLayer(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // A negative result is taken to mean that no layer has this name.
            int layer = Layers.NameToLayer(v.GetString()!);
            return layer >= 0 ? layer : throw Error(path, $"unknown layer '{v.GetString()}'");
        }
        // A fraction such as 2.5 fails TryGetInt32 and gets the wrong-type error. The unsigned
        // cast checks both bounds at once: -1 becomes 4294967295, which is above 31.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
            return (uint)n <= 31 ? n : throw Error(path, $"layer {n} is not in 0 to 31");
        throw WrongType(v, path, "a layer name or number");
    }

    private Vector3 ReadScale(JsonElement v, string path)
    {
        // A single number scales evenly: 2 gives (2, 2, 2).
        if (v.ValueKind == JsonValueKind.Number) return new Vector3(ReadFloat(v, path));
        return ReadVector3(v, path);
    }
}
