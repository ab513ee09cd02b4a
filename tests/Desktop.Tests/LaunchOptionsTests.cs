/*
 * Checks how command lines become launch options: values read, defaults, and refusals whose
 * message names the culprit. Most of it stops at LaunchOptions.TryParse, which returns false with
 * an error text instead of throwing. Two tests go further, one loading the shipped scene to see
 * whether the debug switch reaches its keys, the other turning options and a saved setting into
 * window options.
 */
using Engine;

namespace Moltgrip.Desktop.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void Flags_are_read_with_their_values()
    {
        string[] args = { "--frames", "120", "--screenshot", "out/shot.png", "--size", "720x1280", "--data-dir", "/tmp/d", "--seed", "-7", "--debug", "--frame-stats" };
        Assert.True(LaunchOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal("/tmp/d", o.ResolveDataDir());
        // A value may itself start with a dash without being taken for a flag.
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Debug);
        Assert.True(o.FrameStats);
        Assert.False(o.Headless);
    }

    [Fact]
    public void Without_flags_the_window_is_portrait_540_by_960_and_runs_until_closed()
    {
        Assert.True(LaunchOptions.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.Equal((540, 960), (o.Width, o.Height));
        // Null, not 0, stands for no frame limit.
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.Debug);
        Assert.False(o.FrameStats);
        Assert.EndsWith("Moltgrip", o.ResolveDataDir());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_debug_keys_of_the_shipped_scene_are_live_only_with_the_debug_switch(bool debug)
    {
        Assert.True(LaunchOptions.TryParse(debug ? ["--debug"] : [], out var o, out _));
        var dataDir = Directory.CreateTempSubdirectory("moltgrip-debug-switch-").FullName;
        try
        {
            var backend = new HeadlessBackend(540, 960);
            using (var host = new EngineHost(backend, new EngineHostOptions { Seed = 3, LogConsole = null, AssetsRoot = Simulation.RepositoryAssets.Root, DataDirectory = dataDir }))
            {
                // Using a type from each assembly gets it loaded before LoadScene needs the
                // scene's components.
                GC.KeepAlive(typeof(NewGame.Main).Assembly);
                GC.KeepAlive(typeof(Tarvo.SoundManager).Assembly);
                Assert.Equal(ShownScene.Main, GameRunner.LoadScene(host, o));
                host.StepFrames(3);
                var first = NewGame.Main.GameManager!.CurrentLevel;
                Assert.NotNull(first);

                // Both keys go down before any frame is stepped. With the switch on, time stops
                // (scale 0), the level index goes from 0 to 1 and the level object is replaced;
                // with it off, all three stay as they were.
                backend.KeyDown(Key.Right);
                backend.KeyDown(Key.Space);
                host.StepFrames(2);

                Assert.Equal(debug ? 0f : 1f, host.Time.TimeScale);
                Assert.Equal(debug ? 1 : 0, NewGame.Main.UserData!.LevelIndex);
                Assert.Equal(!debug, ReferenceEquals(first, NewGame.Main.GameManager.CurrentLevel));
            }
        }
        finally
        {
            // The inner using block has already disposed the host, even after a failed assertion,
            // so it no longer works in this folder.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// The name expected is that of the flag to correct, which need not be on the line: a
    /// screenshot without a frame count is refused naming --frames.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--size 540", "--size")]
    [InlineData("--size 10x960", "--size")]
    [InlineData("--screenshot shot.jpg --frames 5", "--screenshot")]
    [InlineData("--screenshot shot.png", "--frames")]
    [InlineData("--screenshot shot.png --frames 0", "--frames")]
    [InlineData("--headless --frames 5 --screenshot shot.png", "--headless")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--fullscreen", "--fullscreen")]
    [InlineData("--msaa 2", "--msaa")]
    [InlineData("--msaa", "--msaa")]
    [InlineData("--assets /no/such/assets/folder", "'/no/such/assets/folder'")]
    public void Bad_command_lines_are_refused_naming_the_flag(string line, string named)
    {
        Assert.False(LaunchOptions.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(named, error);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_naming_it()
    {
        // GetTempFileName also creates the file, so the path really is taken by a file when it is
        // parsed.
        string file = Path.GetTempFileName();
        try
        {
            Assert.False(LaunchOptions.TryParse(["--data-dir", file], out _, out var error));
            Assert.Equal($"--data-dir needs a folder (not a file), got '{file}'.", error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("", null, 1)]
    [InlineData("", 1, 1)]
    [InlineData("", 4, 4)]
    [InlineData("", 8, 4)]          // raylib offers 4 samples only
    [InlineData("--msaa 1", 4, 1)]  // the flag wins over the saved setting
    [InlineData("--msaa 4", null, 4)]
    public void The_window_multisamples_as_the_flag_or_else_the_saved_setting_asks(string line, int? saved, int expected)
    {
        // An empty line needs its own branch: splitting "" gives one empty string, not an empty
        // array, and the parser would receive it as an argument.
        Assert.True(LaunchOptions.TryParse(line.Length == 0 ? [] : line.Split(' '), out var o, out var error), error);
        var window = GameRunner.WindowOptions(o, saved);
        Assert.Equal(expected, window.MsaaSampleCount);
        // The sample count must leave the default size alone.
        Assert.Equal((540, 960), (window.Width, window.Height));
    }
}
