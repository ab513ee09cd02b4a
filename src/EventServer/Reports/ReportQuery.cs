using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace EventServer.Reports;

/// <summary>
/// What GET /report covers: one or two builds ("applicationName", given once or twice; none means every build) and
/// the installs of a range of UTC days ("from" and "to", both inclusive, "yyyy-MM-dd"; either may be left out).
/// </summary>
public sealed record ReportQuery(IReadOnlyList<string> ApplicationNames, DateOnly? InstallFrom, DateOnly? InstallTo)
{
    /// <summary>Reads the query string; on failure returns false and an error naming the parameter.</summary>
    public static bool TryParse(IQueryCollection query, out ReportQuery? result, out string? error)
    {
        ArgumentNullException.ThrowIfNull(query);
        result = null;
        var names = query.TryGetValue("applicationName", out var given) ? given.Where(n => !string.IsNullOrEmpty(n)).Select(n => n!).ToList() : [];
        if (names.Count > 2)
        {
            error = "'applicationName' may be given once or twice (one build, or two to compare)";
            return false;
        }
        if (names.Count == 2 && names[0] == names[1])
        {
            error = "'applicationName' names the same build twice";
            return false;
        }
        if (!TryDay(query, "from", out var from, out error) || !TryDay(query, "to", out var to, out error)) return false;
        if (from > to)
        {
            error = "'from' is after 'to'";
            return false;
        }
        result = new ReportQuery(names, from, to);
        return true;
    }

    /// <summary>True when an install on <paramref name="day"/> is in the range.</summary>
    public bool Covers(DateOnly day) => (InstallFrom == null || day >= InstallFrom) && (InstallTo == null || day <= InstallTo);

    private static bool TryDay(IQueryCollection query, string name, out DateOnly? day, out string? error)
    {
        day = null;
        error = null;
        if (!query.TryGetValue(name, out var text) || string.IsNullOrEmpty(text)) return true;
        if (text.Count > 1 || !DateOnly.TryParseExact(text[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
        {
            error = $"'{name}' must be one date such as 2026-12-23";
            return false;
        }
        day = parsed;
        return true;
    }
}
