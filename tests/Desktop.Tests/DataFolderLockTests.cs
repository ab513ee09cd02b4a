/*
 * Checks that a data folder serves one running game at a time. The tests take the lock with
 * DataFolderLock.TryTake, which gives null while the folder is held, and try again before
 * disposing it, either through GameRunner.Run or by a second TryTake. One test passes its own file
 * opener to imitate a read-only disk.
 */
namespace Moltgrip.Desktop.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("moltgrip-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_ends_without_touching_the_first_ones_save_or_log()
    {
        using (var first = DataFolderLock.TryTake(_dir))
        {
            Assert.NotNull(first);
            // Known contents in the save and the log make any write by the refused run visible
            // below.
            File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"first\":\"record\"}");
            File.WriteAllText(Path.Combine(_dir, LogFile.FileName), "first run's log\n");

            Assert.True(LaunchOptions.TryParse(["--headless", "--frames", "30", "--seed", "1", "--data-dir", _dir], out var options, out var error), error);
            var console = new StringWriter();
            Assert.Equal(1, GameRunner.Run(options, console: console));

            Assert.Equal("[Error] " + DataFolderLock.InUseMessage(_dir) + Environment.NewLine, console.ToString());
            Assert.Equal("{\"first\":\"record\"}", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
            Assert.Equal("first run's log\n", File.ReadAllText(Path.Combine(_dir, LogFile.FileName)));
            // A run that had started its own log would have moved the first one to this name.
            Assert.False(File.Exists(Path.Combine(_dir, LogFile.PreviousFileName)));
        }

        // Once the first has ended the folder is free again.
        using var again = DataFolderLock.TryTake(_dir);
        Assert.NotNull(again);
    }
    [Fact]
    public void A_read_only_folder_with_the_lock_file_of_an_earlier_run_is_not_taken_for_a_running_copy()
    {
        File.WriteAllBytes(Path.Combine(_dir, DataFolderLock.FileName), []);
        // As a read-only file system answers: the file opens to read, never to write.
        FileStream ReadOnlyFileSystem(string path, FileMode mode, FileAccess access) =>
            access.HasFlag(FileAccess.Write) ? throw new IOException("Read-only file system : '" + path + "'") : new FileStream(path, mode, access, FileShare.None);

        // The opener's FileShare.None keeps the lock exclusive although the file is opened only to
        // read: while the first stream is open, a second open fails.
        using (var first = DataFolderLock.TryTake(_dir, ReadOnlyFileSystem))
        {
            Assert.NotNull(first);
            // Still one copy per folder: a second one finds the file held.
            Assert.Null(DataFolderLock.TryTake(_dir, ReadOnlyFileSystem));
        }
    }
}
