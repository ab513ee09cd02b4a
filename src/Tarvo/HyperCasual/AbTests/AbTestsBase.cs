using System.Text;
using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// Base of the game's table of A/B tests. The subclass registers its tests in <see cref="OnCreateEntries"/> with
/// <see cref="Set{TEnum}"/> and reads its assigned groups back in <see cref="FetchAssigned"/>.
/// </summary>
/// <remarks>Main thread. Configuration mistakes (unknown names, duplicates, indices of 100 or more) are logged and skipped, never thrown.</remarks>
public abstract class AbTestsBase
{
    /// <summary>Number of test slots; indices run from 0 to <see cref="MaxTests"/> - 1.</summary>
    public const int MaxTests = 100;

    /// <summary>The registered tests by prefix, in registration order.</summary>
    protected Dictionary<string, AbTestEntry> entries = new();

    /// <summary>Reads the assigned groups of the registered tests.</summary>
    public virtual void FetchAssigned(AbTestValueList values)
    {
    }

    /// <summary>Registers the game's tests with <see cref="Set{TEnum}"/>.</summary>
    protected virtual void OnCreateEntries()
    {
    }

    /// <summary>Registers the tests anew and returns the active ones by index (empty slots are null).</summary>
    public IReadOnlyList<AbTestEntry?> CreateEntries()
    {
        entries = new Dictionary<string, AbTestEntry>();
        OnCreateEntries();
        return ExtractActiveEntries();
    }

    /// <summary>
    /// Registers a test whose index is the value of the <typeparamref name="TEnum"/> member named <paramref name="prefix"/>.
    /// A prefix that names no member, or one registered twice, is logged as an exception and skipped.
    /// </summary>
    protected void Set<TEnum>(string prefix, string[] values, AbTestEntry.RequiredFeature requiredFeature = AbTestEntry.RequiredFeature.None)
        where TEnum : struct, Enum
    {
        try
        {
            if (prefix == null || Array.IndexOf(Enum.GetNames<TEnum>(), prefix) < 0)
                throw new ArgumentException($"AB Test prefix \"{prefix}\" is not a member of {typeof(TEnum).Name}.", nameof(prefix));
            if (entries.ContainsKey(prefix))
                throw new ArgumentException($"AB Test prefix \"{prefix}\" is set twice.", nameof(prefix));
            long index = Convert.ToInt64(Enum.Parse<TEnum>(prefix), System.Globalization.CultureInfo.InvariantCulture);
            if (index is < int.MinValue or > int.MaxValue)
                throw new ArgumentOutOfRangeException(nameof(prefix), index, $"AB Test prefix \"{prefix}\" has an index outside the 32-bit range.");
            entries.Add(prefix, new AbTestEntry((int)index, prefix, values, requiredFeature));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>The default (first) group of the test of <paramref name="prefix"/>, or null when there is no such test or it has no groups.</summary>
    public string? GetDefaultValue(string prefix) =>
        prefix != null && entries.TryGetValue(prefix, out var entry) && entry.values.Length > 0 ? entry.values[0] : null;

    /// <summary>
    /// The registered tests as an array indexed by test index. A single-valued (concluded) test may share its index
    /// with a running one; of two running tests on one index the first registered wins and the clash is logged.
    /// </summary>
    protected AbTestEntry?[] ExtractActiveEntries()
    {
        int max = -1;
        foreach (var e in entries.Values) max = Math.Max(max, e.index);
        if (max >= MaxTests)
        {
            Log.Exception(new InvalidOperationException("AB Test index over 100. BUG!"));
            max = -1;
        }

        var slots = new AbTestEntry?[max + 1];
        foreach (var entry in entries.Values)
        {
            if (entry.index < 0 || entry.index >= slots.Length) continue;
            var held = slots[entry.index];
            if (held == null || held.values.Length < 2)
            {
                slots[entry.index] = entry;
            }
            else if (entry.values.Length >= 2)
            {
                Log.Exception(new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "AB Test Index Duplication: {0}: {1} and {2} values:{3}", entry.index, held.prefix, entry.prefix, entry.values.Length)));
            }
        }

        var sb = new StringBuilder("[Active AB Tests]");
        for (int i = 0; i < slots.Length; i++) sb.Append('\n').Append(i).Append('\t').Append(slots[i]?.prefix);
        Log.Info(sb.ToString());
        return slots;
    }
}
