/*
 * Checks how FigureComparison turns the counts of two builds into a leader, a sentence and a
 * small-sample flag. The cases go through DayOne, which fixes the wording and the names A and B,
 * so the rows hold only counts and expected results. The theories cover in turn who leads, when
 * shares get a decimal and when the sample warning is added.
 */
using EventServer.Reports;

namespace EventServer.Tests.Reports;

public sealed class FigureComparisonTests
{
    /// <summary>
    /// Takes A's pair, then B's; each pair is retained players, then installs. Swapping the pairs
    /// swaps the leader, as the first two rows below show.
    /// </summary>
    private static FigureComparison DayOne(long xa, long na, long xb, long nb) =>
        FigureComparison.Compare("D1", "keeps more players on day 1", "on day 1", "A", "B", xa, na, xb, nb);

    [Theory]
    // 410/1000 against 350/1000: B − A = 6 points, Newcombe 1.7 to 10.2.
    [InlineData(350, 1000, 410, 1000, "B", "B keeps more players on day 1: 41 % vs 35 % (difference 6 points, 95 % CI 2–10)")]
    [InlineData(410, 1000, 350, 1000, "A", "A keeps more players on day 1: 41 % vs 35 % (difference 6 points, 95 % CI 2–10)")]
    // The same shares out of 100 each: −7.4 to 19.1 holds 0.
    [InlineData(35, 100, 41, 100, "none", "No clear difference on day 1: 35 % (A) vs 41 % (B); 95 % CI of the difference −7 to 19 points")]
    public void Sentence_names_the_leader_only_when_the_interval_clears_zero(long xa, long na, long xb, long nb, string leader, string sentence)
    {
        var figure = DayOne(xa, na, xb, nb);

        // With 0 inside the interval the leader is the text "none", not null.
        Assert.Equal(leader, figure.Leader);
        Assert.Equal(sentence, figure.Sentence);
        Assert.False(figure.SmallSample);
    }

    [Theory]
    // Shares under 10 %: 40/4000 against 8/4000 is 0.8 points, interval 0.47 to 1.17.
    [InlineData(8, 4000, 40, 4000, "B keeps more players on day 1: 1.0 % vs 0.2 % (difference 0.8 points, 95 % CI 0.5–1.2)")]
    // A lead of 1.2 points (2050 against 1930 of 10000) whose interval starts at 0.09.
    [InlineData(1930, 10000, 2050, 10000, "B keeps more players on day 1: 20.5 % vs 19.3 % (difference 1.2 points, 95 % CI 0.1–2.3)")]
    // 446/2000 against 400/2000: −0.23 to 4.83, which whole points would write "0 to 5".
    [InlineData(400, 2000, 446, 2000, "No clear difference on day 1: 20.0 % (A) vs 22.3 % (B); 95 % CI of the difference −0.2 to 4.8 points")]
    // 3/1000 against 2/1000: −0.46 to 0.70.
    [InlineData(2, 1000, 3, 1000, "No clear difference on day 1: 0.2 % (A) vs 0.3 % (B); 95 % CI of the difference −0.5 to 0.7 points")]
    public void Small_shares_and_leads_near_zero_are_written_with_a_decimal(long xa, long na, long xb, long nb, string sentence)
    {
        // The last row has only 2 and 3 retained, so its sentence ends with the sample warning.
        // Split cuts that off, and returns a sentence without it whole.
        Assert.Equal(sentence, DayOne(xa, na, xb, nb).Sentence.Split(". Small sample")[0]);
    }

    [Theory]
    [InlineData(5, 20, 9, 20)] // fewer than 30 installs
    [InlineData(3, 500, 20, 500)] // fewer than 5 retained in A
    public void Small_samples_are_flagged_in_the_figure_and_the_sentence(long xa, long na, long xb, long nb)
    {
        var figure = DayOne(xa, na, xb, nb);

        Assert.True(figure.SmallSample);
        Assert.EndsWith($". Small sample ({xa} of {na} and {xb} of {nb}): read with care.", figure.Sentence);
        // The flag only warns: a small sample still gets its interval.
        Assert.NotNull(figure.Low);
    }
}
