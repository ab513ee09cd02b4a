using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// One field of a type's document form: public instance fields and non-public ones marked <see cref="SerializedAttribute"/>,
/// from the type and its bases, minus readonly, const and <see cref="NotSerializedAttribute"/> fields.
/// Shared by the document loader and template copies so both see the same fields.
/// </summary>
public sealed class SerializedField
{
    private static readonly ConcurrentDictionary<Type, SerializedField[]> Cache = new();

    private SerializedField(FieldInfo field, string name)
    {
        Field = field;
        Name = name;
    }

    public FieldInfo Field { get; }

    /// <summary>The name documents use for the field.</summary>
    public string Name { get; }

    public Type FieldType => Field.FieldType;

    public object? GetValue(object target) => Field.GetValue(target);

    public void SetValue(object target, object? value) => Field.SetValue(target, value);

    /// <summary>The serialized fields of <paramref name="type"/>, base-class fields first.</summary>
    public static SerializedField[] For(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>The serialized field with this document name, or null.</summary>
    public static SerializedField? Find(Type type, string name)
    {
        foreach (var f in For(type))
        {
            if (f.Name == name) return f;
        }
        return null;
    }

    private static SerializedField[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<SerializedField>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSerializedAttribute), true)) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                var attr = f.GetCustomAttribute<SerializedAttribute>(true);
                if (!f.IsPublic && attr == null) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                result.Add(new SerializedField(f, attr?.Name ?? f.Name));
            }
        }
        return result.ToArray();
    }
}
