/*
 * Checks how the simulate command line becomes options: the defaults, the accepted forms of each
 * value, and the refusals, whose message must name the argument at fault. The last test goes
 * through the command itself to see a refusal become an exit code and text on the error writer.
 */
using Moltgrip.Desktop.Simulation;

namespace Moltgrip.Desktop.Tests.Simulation;

public class SimulateOptionsTests
{
    /// <summary>
    /// The empty line shows the defaults. In the last row the LevelTable_ prefix is dropped from
    /// the table name, and the single level 4 becomes the range 4 to 4.
    /// </summary>
    [Theory]
    [InlineData("", "04", null, null, 5, 1, null)]
    [InlineData("--table 02_disarmed --levels 2-7 --runs 20 --seed -3 --csv out/r.csv", "02_disarmed", 2, 7, 20, -3, "out/r.csv")]
    [InlineData("--table LevelTable_04_break_effect --levels 4", "04_break_effect", 4, 4, 5, 1, null)]
    public void Values_are_read(string line, string table, int? first, int? last, int runs, int seed, string? csv)
    {
        Assert.True(SimulateOptions.TryParse(Split(line), out var o, out var error), error);
        Assert.Equal((table, first, last, runs, seed, csv), (o.Table, o.FirstLevel, o.LastLevel, o.Runs, o.Seed, o.CsvPath));
        // No row passes --cap, so each one keeps the default.
        Assert.Equal(90, o.CapSeconds);
    }

    /// <summary>
    /// Level numbers start at 1 and a range may not run backwards. In "--table --runs 3" the next
    /// option is not taken as the table's name.
    /// </summary>
    [Theory]
    [InlineData("--table", "--table")]
    [InlineData("--table --runs 3", "--table")]
    [InlineData("--levels 0-3", "--levels")]
    [InlineData("--levels 5-2", "--levels")]
    [InlineData("--levels 1-", "--levels")]
    [InlineData("--levels -4", "--levels")]
    [InlineData("--levels a-b", "--levels")]
    [InlineData("--runs 0", "--runs")]
    [InlineData("--runs many", "--runs")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--cap 0", "--cap")]
    [InlineData("--jobs 0", "--jobs")]
    [InlineData("--csv", "--csv")]
    [InlineData("--headless", "--headless")]
    public void Bad_arguments_are_refused_naming_the_argument(string line, string named)
    {
        Assert.False(SimulateOptions.TryParse(Split(line), out _, out var error));
        Assert.Contains(named, error);
    }

    [Fact]
    public void The_executable_dispatches_simulate_and_reports_bad_arguments_with_exit_code_2()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(2, SimulateCommand.Run(Split("--runs 0"), stdout, stderr, interactive: false));
        Assert.Contains("--runs", stderr.ToString());
        Assert.Contains("moltgrip simulate [options]", stderr.ToString());
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all; a value containing a space cannot
    /// be written this way.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
