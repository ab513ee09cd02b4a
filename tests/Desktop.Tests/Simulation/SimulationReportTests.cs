/*
 * Checks the figures a report derives from its runs and the two texts made from them, CSV and an
 * aligned table. All tests share one small sample whose results can be worked out by hand: a level
 * with two wins, a loss and a capped run, and a level with a single loss and a comma in its
 * template name.
 */
using Moltgrip.Desktop.Simulation;

namespace Moltgrip.Desktop.Tests.Simulation;

public class SimulationReportTests
{
    private static SimulationReport Sample() => new("04", [
        new LevelReport(1, "Levels/Level_01", [
            new(LevelOutcome.Won, 12, 300, 0, 9), new(LevelOutcome.Won, 20, 300, 40, 14), new(LevelOutcome.Lost, 33, 20, 60, 20), new(LevelOutcome.Capped, 90, 10, 0, 50)]),
        new LevelReport(2, "Levels/Boss, big", [new(LevelOutcome.Lost, 40, 0, 7, 25)]),
    ]);

    [Fact]
    public void A_level_sums_up_its_runs()
    {
        var level = Sample().Levels[0];
        Assert.Equal((2, 1, 1), (level.Wins, level.Losses, level.Capped));
        // Capped runs count in the total: 2 wins of 4 runs.
        Assert.Equal(0.5, level.WinRate);
        Assert.Equal(16, level.MedianSecondsToWin); // mean of the two middle wins
        // Enemy voxels are (300 + 300 + 20 + 10) / 4 = 157.5, the player's are (0 + 40 + 60 + 0) /
        // 4 = 25, and the first figure is their sum.
        Assert.Equal((182.5, 157.5, 25.0), (level.MeanVoxelsDestroyed, level.MeanEnemyVoxelsDestroyed, level.MeanPlayerVoxelsDestroyed));
        // Without a win there is no time to take a median of, so it is null and not zero.
        Assert.Null(Sample().Levels[1].MedianSecondsToWin);
    }

    [Fact]
    public void Csv_has_the_columns_and_one_row_per_level_with_quoted_text()
    {
        var lines = Sample().ToCsv().TrimEnd('\n').Split('\n');
        Assert.Equal("table,level,template,runs,wins,losses,capped,win_rate,median_seconds_to_win,mean_voxels_destroyed,mean_enemy_voxels_destroyed,mean_player_voxels_destroyed", lines[0]);
        Assert.Equal("04,1,Levels/Level_01,4,2,1,1,0.5,16,182.5,157.5,25", lines[1]);
        // The comma in the name forces the quotes, and the missing median leaves an empty field so
        // that later columns keep their place.
        Assert.Equal("04,2,\"Levels/Boss, big\",1,0,1,0,0,,7,0,7", lines[2]);
        Assert.Equal(3, lines.Length);
    }

    [Fact]
    public void The_table_lines_up_its_columns()
    {
        var lines = Sample().ToTable().TrimEnd('\n').Split('\n');
        Assert.Equal("table 04", lines[0]);
        Assert.StartsWith("level  template", lines[1]);
        // Right-aligned numbers end in the same column as their header.
        int end = lines[1].IndexOf("runs", StringComparison.Ordinal) + "runs".Length;
        // Level rows begin at index 3, below the title, the header and one further line.
        Assert.Equal('4', lines[3][end - 1]);
        Assert.Equal('1', lines[4][end - 1]);
        Assert.Contains("50 %", lines[3]);
        Assert.Contains(" - ", lines[4]);
    }
}
