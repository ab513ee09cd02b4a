using System.Collections;

namespace Engine;

/// <summary>
/// Deep copy of a scene-object hierarchy. Serialized fields are copied; references to objects and components inside
/// the copied hierarchy are remapped to their copies, references outside it and to assets are kept, and plain data
/// (structs, strings, lists, arrays, plain classes) is copied by value. Non-serialized fields keep their initial values.
/// </summary>
internal sealed class TemplateCloner
{
    private const int MaxPlainDataDepth = 32;
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> _components = new();

    /// <summary>Copies <paramref name="source"/> into a new hierarchy in no scene.</summary>
    public SceneObject Clone(SceneObject source)
    {
        var root = CloneStructure(source, null);
        foreach (var (src, copy) in _components) CopyFields(src, copy);
        return root;
    }

    private SceneObject CloneStructure(SceneObject source, SceneObject? parent)
    {
        var copy = new SceneObject(source.Name, null) { Tag = source.Tag };
        copy.Layer = source.Layer;
        if (!source.ActiveSelf) copy.SetActive(false);
        _map[source] = copy;

        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            Component cc;
            if (c is Transform t)
            {
                if (t.GetType() != typeof(Transform)) copy.AddComponentInstance((Component)Activator.CreateInstance(t.GetType())!);
                cc = copy.Transform;
            }
            else
            {
                cc = (Component)Activator.CreateInstance(c.GetType())!;
                copy.AddComponentInstance(cc);
            }
            _map[c] = cc;
            _components.Add((c, cc));
        }
        if (parent != null) copy.Transform.SetParent(parent.Transform, false);

        foreach (var child in source.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed) CloneStructure(child.SceneObject, copy);
        }
        return copy;
    }

    private void CopyFields(object source, object copy)
    {
        foreach (var f in SerializedField.For(source.GetType()))
        {
            f.SetValue(copy, CopyValue(f.GetValue(source), 0));
        }
        if (copy is Transform t) t.CopyPoseFrom((Transform)source);
    }

    private object? CopyValue(object? value, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return _map.TryGetValue(value, out var mapped) ? mapped : value;
            case string or Asset or Type:
                return value;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (depth > MaxPlainDataDepth) throw new InvalidOperationException($"Plain data nested deeper than {MaxPlainDataDepth} levels (a cycle?) in {type.Name}.");

        if (type.IsArray)
        {
            var src = (Array)value;
            var dst = Array.CreateInstance(type.GetElementType()!, src.Length);
            for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), depth + 1), i);
            return dst;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var dst = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) dst.Add(CopyValue(item, depth + 1));
            return dst;
        }
        if (type.IsValueType)
        {
            if (SerializedField.For(type).Length == 0) return value; // plain struct: a copy already
            object boxed = value; // boxed copy; overwrite its reference fields
            CopyFields(value, boxed, depth);
            return boxed;
        }
        if (type.GetConstructor(Type.EmptyTypes) == null) return value; // not plain data we can rebuild: share it
        var copy = Activator.CreateInstance(type)!;
        CopyFields(value, copy, depth);
        return copy;
    }

    private void CopyFields(object source, object copy, int depth)
    {
        foreach (var f in SerializedField.For(source.GetType()))
        {
            f.SetValue(copy, CopyValue(f.GetValue(source), depth + 1));
        }
    }
}
