/*
 * Converts JSON values into the types of serialized fields. ReadValue picks a reader by the
 * field's type and calls itself for nullables, array items and list items; for plain data it goes
 * back to ApplyFields, which calls ReadValue again for each nested field. The order of its tests
 * matters, because the later ones are broader than the earlier ones. The small readers check the
 * JSON kind before they take a value and throw with the path of the exact item, so a bad value is
 * reported rather than replaced by a default.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Engine.Documents;

internal sealed partial class DocumentReader
{
    /// <summary>
    /// Converts a JSON value into a value of <paramref name="type"/>. <paramref name="existing"/> is the field's
    /// current value: nested plain objects are filled in place, so fields a document leaves out keep their defaults
    /// (or, in an override, the template's values).
    /// </summary>
    private object? ReadValue(JsonElement v, Type type, string path, object? existing, ReferenceScope? scope)
    {
        // For an int? field null stays null, while 5 is read as a plain int. Nullables must be
        // unwrapped first, because they are value types and the test below would refuse their
        // null.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) return v.ValueKind == JsonValueKind.Null ? null : ReadValue(v, underlying, path, existing, scope);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw Error(path, $"null is not a {TypeLabel(type)}");
            return null;
        }

        if (type == typeof(string))
        {
            RequireKind(v, JsonValueKind.String, path, "a string");
            return v.GetString();
        }
        if (type == typeof(bool)) return ReadBool(v, path);
        if (type == typeof(float)) return ReadFloat(v, path);
        if (type == typeof(double)) return ReadDouble(v, path);
        if (type.IsEnum) return ReadEnum(v, type, path);
        if (IsInteger(type)) return ReadInteger(v, type, path);
        if (type == typeof(char))
        {
            RequireKind(v, JsonValueKind.String, path, "a one-character string");
            string s = v.GetString()!;
            return s.Length == 1 ? s[0] : throw WrongType(v, path, "a one-character string");
        }
        // The vector, rotation, colour and mask types must be tested before IsPlainData. They are
        // structs, so they would pass as plain data there and be expected as JSON objects of
        // fields.
        if (type == typeof(Vector2)) { var f = ReadFloats(v, path, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) return ReadVector3(v, path);
        if (type == typeof(Vector4)) { var f = ReadFloats(v, path, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) return ReadQuaternion(v, path);
        if (type == typeof(Color)) return ReadColor(v, path);
        if (type == typeof(LayerMask)) return ReadLayerMask(v, path);

        // A field typed as any interface is read as an object reference, even a collection
        // interface such as IList<int>; collections are read only as T[] or List<T>.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return ReadObjectReference(v, type, path, scope);
        if (typeof(Asset).IsAssignableFrom(type)) return ReadAssetReference(v, type, path);

        // Arrays and lists are replaced as a whole, never merged: the items get no existing value,
        // so plain objects in them start from their defaults. An empty JSON array gives an empty
        // collection.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            RequireKind(v, JsonValueKind.Array, path, $"an array of {TypeLabel(element)}");
            var array = Array.CreateInstance(element, v.GetArrayLength());
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                array.SetValue(ReadValue(item, element, Index(path, i), null, scope), i);
                i++;
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            RequireKind(v, JsonValueKind.Array, path, $"an array of {TypeLabel(element)}");
            // The argument is only the capacity. The list starts with a count of 0, so items are
            // added and not assigned by index.
            var list = (IList)Activator.CreateInstance(type, v.GetArrayLength())!;
            int i = 0;
            foreach (var item in v.EnumerateArray()) list.Add(ReadValue(item, element, Index(path, i++), null, scope));
            return list;
        }

        if (IsPlainData(type))
        {
            RequireKind(v, JsonValueKind.Object, path, $"an object of {TypeLabel(type)} fields");
            // With current values a = 1 and b = 2, the document value {"b": 5} gives a = 1 and b =
            // 5. A class instance is changed in place; a struct is changed in its box, which the
            // caller has to store back into the field.
            var target = existing ?? Construct(type, path);
            ApplyFields(target, v, path, scope, skipType: false);
            return target;
        }
        // Reached by, for example, dictionaries, arrays of more than one dimension and classes
        // without a public parameterless constructor.
        throw Error(path, $"fields of type {TypeLabel(type)} cannot be set from a document");
    }

    /// <summary>Structs and classes with a parameterless constructor whose serialized fields documents fill.</summary>
    private static bool IsPlainData(Type type)
    {
        if (type.IsPrimitive || type.IsPointer || type.IsAbstract || type.IsInterface || type == typeof(object)) return false;
        // Other collections are left out because filling their fields would not add items to them.
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type) || type == typeof(Type)) return false;
        // Structs need no constructor check, as a default value can always be made.
        if (type.IsValueType) return true;
        return type.IsClass && type.GetConstructor(Type.EmptyTypes) != null;
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Names a type for messages, going into arrays and lists: a list of float arrays reads
    /// "List&lt;float[]&gt;". Types not handled here show their .NET name, such as "Double".
    /// </summary>
    private static string TypeLabel(Type t)
    {
        if (t == typeof(float)) return "float";
        if (t == typeof(int)) return "int";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t.IsArray) return TypeLabel(t.GetElementType()!) + "[]";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return $"List<{TypeLabel(t.GetGenericArguments()[0])}>";
        return t.Name;
    }

    /// <summary>
    /// Only the JSON literals count; 1 or "true" in quotes is a wrong type.
    /// </summary>
    private bool ReadBool(JsonElement v, string path) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw WrongType(v, path, "true or false"),
    };

    private float ReadFloat(JsonElement v, string path)
    {
        double d = ReadDouble(v, path);
        // A double too large for a float turns into infinity in this cast: 1e39 is a valid double
        // but is refused on the next line.
        float f = (float)d;
        return float.IsFinite(f) ? f : throw Error(path, $"{v.GetRawText()} is out of range for a float");
    }

    private double ReadDouble(JsonElement v, string path)
    {
        RequireKind(v, JsonValueKind.Number, path, "a number");
        return v.GetDouble();
    }

    private object ReadInteger(JsonElement v, Type type, string path)
    {
        RequireKind(v, JsonValueKind.Number, path, $"a whole number ({TypeLabel(type)})");
        // Decimal holds the full range of long and ulong exactly, where double loses whole numbers
        // above 2^53. 3.0 is accepted because it equals its truncated value; 3.5 is not.
        if (!v.TryGetDecimal(out decimal d) || d != decimal.Truncate(d)) throw WrongType(v, path, $"a whole number ({TypeLabel(type)})");
        try
        {
            // The conversion checks the range: 300 for a byte or -1 for a uint overflows and
            // becomes the range error below.
            return Convert.ChangeType(d, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Error(path, $"{v.GetRawText()} is out of range for {TypeLabel(type)}");
        }
    }

    private object ReadEnum(JsonElement v, Type type, string path)
    {
        string names = string.Join(", ", Enum.GetNames(type));
        RequireKind(v, JsonValueKind.String, path, $"a {type.Name} name ({names})");
        string text = v.GetString()!;
        // Flags combine as "A, B"; every part must be a declared name (numbers are not names).
        foreach (var part in text.Split(','))
        {
            // The match is case-sensitive. Without this check Enum.Parse would accept numeric text
            // such as "3". An empty part, as after a trailing comma, is no declared name and fails
            // too.
            if (!Enum.IsDefined(type, part.Trim()))
                throw Error(path, $"'{part.Trim()}' is not a {type.Name} (known: {names})");
        }
        return Enum.Parse(type, text);
    }

    private float[] ReadFloats(JsonElement v, string path, int count, string shape)
    {
        // The count must match exactly; a missing component is not filled with zero and an extra
        // one is not dropped.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw WrongType(v, path, $"an array of {count} numbers {shape}");
        var result = new float[count];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            result[i] = ReadFloat(item, Index(path, i));
            i++;
        }
        return result;
    }

    private Vector3 ReadVector3(JsonElement v, string path)
    {
        var f = ReadFloats(v, path, 3, "[x, y, z]");
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>Three numbers are Euler angles in degrees (applied z, x, y); four are the quaternion's x, y, z, w.</summary>
    private Quaternion ReadQuaternion(JsonElement v, string path)
    {
        // Anything but an array counts as length 0 and so ends in the error at the bottom.
        int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
        if (n == 3)
        {
            // The empty shape text is never shown, because the length has been checked already and
            // ReadFloats uses it only in its count error.
            var e = ReadFloats(v, path, 3, "");
            return MathX.Euler(e[0], e[1], e[2]);
        }
        if (n == 4)
        {
            var q = ReadFloats(v, path, 4, "");
            var rotation = new Quaternion(q[0], q[1], q[2], q[3]);
            // Normalizing a zero quaternion would divide by zero and give NaN. Other lengths are
            // accepted and scaled: [0, 0, 0, 2] has a squared length of 4 and becomes (0, 0, 0,
            // 1).
            return rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : throw Error(path, "a rotation quaternion cannot be zero");
        }
        throw WrongType(v, path, "a rotation: [x, y, z] Euler degrees or [x, y, z, w] quaternion");
    }

    private Color ReadColor(JsonElement v, string path)
    {
        const string expected = "a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] in 0..1";
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw WrongType(v, path, expected);
        int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
        if (n is not (3 or 4)) throw WrongType(v, path, expected);
        var f = ReadFloats(v, path, n, "");
        // Three numbers give an opaque colour: [1, 0.5, 0] gets alpha 1.
        return new Color(f[0], f[1], f[2], n == 4 ? f[3] : 1f);
    }

    /// <summary>A mask from a number, one layer name, or an array of layer names.</summary>
    private LayerMask ReadLayerMask(JsonElement v, string path)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                // A number is the mask itself, not a layer index: 5 selects layers 0 and 2, while
                // the name of layer 5 gives 1 << 5 = 32. It must fit a signed int, so a mask with
                // bit 31 set is written as a negative number.
                return new LayerMask((int)ReadInteger(v, typeof(int), path));
            case JsonValueKind.String:
                return new LayerMask(1 << ReadLayer(v, path));
            case JsonValueKind.Array:
                // Names on layers 3 and 5 give 8 | 32 = 40. A repeated name changes nothing, and
                // an empty array gives the mask 0.
                int mask = 0, i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    string at = Index(path, i++);
                    // ReadLayer would also take a number, so without this check a mask value
                    // inside the array would be read as a layer index.
                    RequireKind(item, JsonValueKind.String, at, "a layer name");
                    mask |= 1 << ReadLayer(item, at);
                }
                return new LayerMask(mask);
            default:
                throw WrongType(v, path, "a layer mask: a number, a layer name or an array of layer names");
        }
    }
}
