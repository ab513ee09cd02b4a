/*
 * Runs the generator's entry point in-process and checks its exit code and the files it leaves: 2
 * for arguments it cannot use, 1 for an output folder it cannot make, 0 after a full run. Tests
 * that write do so under a temporary folder with a fresh name per test case, removed on dispose.
 */
namespace AssetForge.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "assetforge-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The argument cases never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// RemoveEmptyEntries turns the empty string into no arguments, so the first row is a bare
    /// call.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("sfx")]
    [InlineData("sounds --bogus")]
    [InlineData("sounds --out")]
    [InlineData("vox sounds")]
    public void Bad_arguments_exit_with_2(string commandLine) =>
        Assert.Equal(2, Program.Main(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    [Fact]
    public void All_writes_models_and_sounds_into_their_folders_under_the_given_assets_folder()
    {
        Assert.Equal(0, Program.Main(["all", "--out", _dir]));
        Assert.Equal(AssetForge.Vox.VoxForge.Generate().Count, Directory.GetFiles(Path.Combine(_dir, "Vox"), "*.vox").Length);
        Assert.Equal(AssetForge.Sounds.SoundForge.Families.Sum(f => f.Build().Count), Directory.GetFiles(Path.Combine(_dir, "Sounds"), "*.wav").Length);
        Assert.True(File.Exists(Path.Combine(_dir, "Sounds", "README.md")));
    }

    [Fact]
    public void An_output_folder_that_cannot_be_made_exits_with_1()
    {
        Directory.CreateDirectory(_dir);
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "not a folder");
        Assert.Equal(1, Program.Main(["sounds", "--out", blocker]));
    }
}
