/*
 * Checks that a window's position and size survive a write and a read in a data folder, and that a
 * missing or unusable file reads as null instead of throwing. Each case has its own temporary
 * folder.
 */
using Engine.Raylib;

namespace Moltgrip.Desktop.Tests;

public class SavedWindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("moltgrip-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_written_placement_reads_back()
    {
        // The negative Y is deliberate: a position may be below zero, while a size of zero is
        // refused below.
        Assert.True(SavedWindowPlacement.Write(_dir, new WindowPlacement(120, -8, 720, 1280)));
        Assert.Equal(new WindowPlacement(120, -8, 720, 1280), SavedWindowPlacement.Read(_dir));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"X\":1,")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"X\":0,\"Y\":0,\"Width\":0,\"Height\":0}")]
    [InlineData("{\"X\":\"left\",\"Y\":0,\"Width\":540,\"Height\":960}")]
    [InlineData("{\"X\":0,\"Y\":0,\"Width\":540.5,\"Height\":960}")]
    [InlineData("{\"X\":0,\"Y\":0,\"Height\":960}")]
    [InlineData("\"540x960\"")]
    public void Nothing_or_a_damaged_file_means_no_remembered_placement(string? content)
    {
        // The null case writes no file at all, which is the state before anything has been saved.
        if (content != null) File.WriteAllText(Path.Combine(_dir, SavedWindowPlacement.FileName), content);
        Assert.Null(SavedWindowPlacement.Read(_dir));
    }
}
