using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Tarvo;

/// <summary>
/// Reads a stored JSON record of public fields member by member, so one damaged member costs only itself: a member
/// of the wrong type or out of range keeps its default, and a record cut short keeps every member that came before
/// the cut. Used where a record that does not read in one piece would otherwise be replaced by a new one.
/// </summary>
/// <remarks>Stateless and thread-safe. Never throws for bad text; it reports what it could not read.</remarks>
public static class JsonRecordRecovery
{
    /// <summary>
    /// The record of type <typeparamref name="T"/> that <paramref name="json"/> holds as far as it can be read, with
    /// the names of the members that could not be read in <paramref name="damaged"/> (in the order met; "(end)" for a
    /// text that breaks off or goes bad before its closing brace). Null, with <paramref name="damaged"/> holding
    /// "(record)", when the text is not a JSON object at all or not one member of it can be read. Members the type does
    /// not have are skipped, as the serializer skips them.
    /// </summary>
    public static T? Recover<T>(string json, JsonSerializerOptions options, List<string> damaged) where T : new() =>
        (T?)Recover(typeof(T), json, options, damaged);

    /// <summary>The record of <paramref name="type"/> (which has a public parameterless constructor); see <see cref="Recover{T}"/>.</summary>
    public static object? Recover(Type type, string json, JsonSerializerOptions options, List<string> damaged)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(damaged);
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, isFinalBlock: false, state: default);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                damaged.Add("(record)");
                return null;
            }
        }
        catch (JsonException)
        {
            damaged.Add("(record)");
            return null;
        }

        var record = Activator.CreateInstance(type)!;
        int read = 0;
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        try
        {
            while (true)
            {
                if (!reader.Read()) break;
                if (reader.TokenType == JsonTokenType.EndObject) return Result(record, read, damaged);
                string name = reader.GetString()!;
                if (!ReadValue(ref reader))
                {
                    damaged.Add(name);
                    break;
                }
                int start = (int)reader.TokenStartIndex;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && !reader.TrySkip())
                {
                    damaged.Add(name);
                    break;
                }
                var field = Array.Find(fields, f => f.Name == name && !f.IsInitOnly);
                if (field == null) continue;
                var value = bytes.AsSpan(start, (int)reader.BytesConsumed - start);
                try
                {
                    field.SetValue(record, JsonSerializer.Deserialize(value, field.FieldType, options));
                    read++;
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
                {
                    damaged.Add(name);
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Bad JSON from here on: what was read before stays.
        }
        damaged.Add("(end)");
        return Result(record, read, damaged);
    }

    private static object? Result(object record, int read, List<string> damaged)
    {
        if (read > 0 || damaged.Count == 0) return record;
        damaged.Clear();
        damaged.Add("(record)");
        return null;
    }

    // The member's value token; false when the text ends inside it or is bad there.
    private static bool ReadValue(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
