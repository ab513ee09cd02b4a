namespace Tarvo.HyperCasual;

/// <summary>
/// Read-only view on the stored A/B assignment: position i holds prefix + "_" + group of the test with index i, or
/// the empty string. Reading a missing, short or foreign entry returns the default; nothing here throws on bad data.
/// </summary>
public sealed class AbTestValueList
{
    private readonly IReadOnlyList<string>? values;

    /// <param name="values">The stored list (the save record's assigned values); may be null.</param>
    public AbTestValueList(IReadOnlyList<string>? values) => this.values = values;

    /// <summary>The stored list itself; may be null.</summary>
    public IReadOnlyList<string>? Values => values;

    /// <summary>The stored string at <paramref name="index"/>, or null when the list is missing or too short.</summary>
    public string? GetTestGroupRawValue(int index) =>
        values == null || index < 0 || index >= values.Count ? null : values[index];

    /// <summary>True and the group when the stored value at <paramref name="index"/> starts with <paramref name="prefix"/> + "_".</summary>
    public bool TryGetTestGroupStringValue(out string? value, int index, string prefix)
    {
        var raw = GetTestGroupRawValue(index);
        if (raw != null && prefix != null && raw.Length > prefix.Length && raw[prefix.Length] == '_'
            && raw.StartsWith(prefix, StringComparison.Ordinal))
        {
            value = raw[(prefix.Length + 1)..];
            return true;
        }
        value = null;
        return false;
    }

    /// <summary>Whether the entry's slot holds a value of the entry's own prefix.</summary>
    public bool HasTestGroupValue(AbTestEntry entry) => TryGetTestGroupStringValue(out _, entry.index, entry.prefix);

    public string? GetTestGroupStringValue(int index, string prefix, string? defaultValue) =>
        TryGetTestGroupStringValue(out var value, index, prefix) ? value : defaultValue;

    /// <summary>The assigned group, or the entry's first (default) group.</summary>
    public string? GetTestGroupStringValue(AbTestEntry entry) =>
        GetTestGroupStringValue(entry.index, entry.prefix, entry.values.Length > 0 ? entry.values[0] : null);

    /// <summary>The group read as "on"/"off"; false when it is neither.</summary>
    public bool GetTestGroupBoolValue(AbTestEntry entry) => ToBool(GetTestGroupStringValue(entry)) ?? false;

    /// <summary>The group read as a decimal integer; 0 when it is none.</summary>
    public int GetTestGroupIntValue(AbTestEntry entry) => GetTestGroupIntNullableValue(entry) ?? 0;

    public int? GetTestGroupIntNullableValue(AbTestEntry entry) => ToInt(GetTestGroupStringValue(entry));

    /// <summary>"on" → true, "off" → false (any case); null, empty, "null" and anything else → null.</summary>
    public static bool? ToBool(string? value)
    {
        if (string.IsNullOrEmpty(value) || value == "null") return null;
        return value.ToLowerInvariant() switch
        {
            "on" => true,
            "off" => false,
            _ => null,
        };
    }

    /// <summary>The decimal integer the string holds; null for null, empty, "null" or anything that is not one.</summary>
    public static int? ToInt(string? value)
    {
        if (string.IsNullOrEmpty(value) || value == "null") return null;
        return int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
    }
}
