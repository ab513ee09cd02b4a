using System.Globalization;

namespace EventServer.Reports;

/// <summary>
/// One share compared between build A and build B: the counts behind it, the difference B − A with its 95 %
/// interval (<see cref="ProportionInterval.Difference"/>), who is ahead ("A", "B", "none" when the interval holds 0,
/// "no data" when a build has nobody to count), whether the sample is small, and the plain sentence for the page.
/// </summary>
public sealed record FigureComparison(
    string Figure, long SuccessesA, long TrialsA, long SuccessesB, long TrialsB,
    double? ShareA, double? ShareB, double? Difference, double? Low, double? High, string Leader, bool SmallSample, string Sentence)
{
    /// <summary>Below this many users in either build a comparison is flagged as a small sample.</summary>
    public const int SmallSampleUsers = 30;

    /// <summary>Fewer successes or failures than this in either build also make a small sample.</summary>
    public const int SmallSampleCount = 5;

    /// <summary>
    /// Compares successesA of trialsA in build A with successesB of trialsB in build B. <paramref name="figure"/> is the
    /// figure's short name ("D1", "cleared 5"), <paramref name="lead"/> the sentence's verb phrase for the leader
    /// ("keeps more players on day 1"), <paramref name="topic"/> the figure in "No clear difference …" ("on day 1").
    /// </summary>
    public static FigureComparison Compare(
        string figure, string lead, string topic, string nameA, string nameB, long successesA, long trialsA, long successesB, long trialsB)
    {
        bool small = Math.Min(trialsA, trialsB) < SmallSampleUsers
            || new[] { successesA, trialsA - successesA, successesB, trialsB - successesB }.Min() < SmallSampleCount;
        if (trialsA == 0 || trialsB == 0)
        {
            var missing = trialsA == 0 && trialsB == 0 ? "either build" : trialsA == 0 ? nameA : nameB;
            var text = $"No comparison {topic} yet: no install of {missing} can be counted.";
            return new FigureComparison(figure, successesA, trialsA, successesB, trialsB,
                Share(successesA, trialsA), Share(successesB, trialsB), null, null, null, "no data", true, text);
        }

        var (d, low, high) = ProportionInterval.Difference(successesA, trialsA, successesB, trialsB);
        double pa = (double)successesA / trialsA, pb = (double)successesB / trialsB;
        // Whole percents and points, but one decimal for shares under 10 %, where whole numbers read as "0 % vs 0 %",
        // and one decimal when a bound rounds to 0 points, where whole points would hide on which side of 0 it lies.
        int digits = Math.Max(pa, pb) < 0.1 || RoundsToZero(low) || RoundsToZero(high) ? 1 : 0;
        string leader, sentence;
        if (low > 0 || high < 0)
        {
            bool bLeads = low > 0;
            leader = bLeads ? "B" : "A";
            var (winner, pw, pl) = bLeads ? (nameB, pb, pa) : (nameA, pa, pb);
            // The interval of the leader's lead: B − A as it is, or A − B mirrored.
            var (lo, hi) = bLeads ? (low, high) : (-high, -low);
            sentence = $"{winner} {lead}: {Percent(pw, digits)} % vs {Percent(pl, digits)} % "
                + $"(difference {Points(pw - pl, digits)} points, 95 % CI {Points(lo, digits)}–{Points(hi, digits)})";
        }
        else
        {
            leader = "none";
            sentence = $"No clear difference {topic}: {Percent(pa, digits)} % ({nameA}) vs {Percent(pb, digits)} % ({nameB}); "
                + $"95 % CI of the difference {Points(low, digits)} to {Points(high, digits)} points";
        }
        if (small) sentence += $". Small sample ({successesA} of {trialsA} and {successesB} of {trialsB}): read with care.";
        return new FigureComparison(figure, successesA, trialsA, successesB, trialsB, pa, pb, d, low, high, leader, small, sentence);
    }

    private static bool RoundsToZero(double share) => Math.Round(share * 100, MidpointRounding.AwayFromZero) == 0;

    private static double? Share(long successes, long trials) => trials == 0 ? null : (double)successes / trials;

    private static string Percent(double share, int digits) => Format(share * 100, digits);

    private static string Points(double share, int digits)
    {
        var text = Format(share * 100, digits);
        // A real minus sign reads better than a hyphen in a sentence.
        return text.StartsWith('-') ? "\u2212" + text[1..] : text;
    }

    private static string Format(double value, int digits)
    {
        var rounded = Math.Round(value, digits, MidpointRounding.AwayFromZero);
        if (rounded == 0) rounded = 0; // no "-0"
        return rounded.ToString(digits == 0 ? "0" : "0.0", CultureInfo.InvariantCulture);
    }
}
