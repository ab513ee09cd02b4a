using System.Text;
using System.Text.Json;
using Engine.Tests.Robustness;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Shell;

/// <summary>
/// Bounded mutation fuzzing of the service record's reader: a mutated record reads whole, or fails with the
/// reader's documented error and is then read field by field without any exception; and the shell's start-up takes
/// every such record without an exception escaping.
/// </summary>
public sealed class RecordFuzzTests
{
    private const int Seed = 20261225;

    private static readonly string Good = new SystemService.SaveData(250f, false)
    {
        totalPlayTime = 1234.5,
        testGroupAssigned = true,
        testGroupValues = ["LevelTable_04"],
        msaa = 4,
        firstOpenTime = "12/24/2026 10:00:00",
        userData = "{\"levelIndex\":7}",
        prevFps = 58.5f,
        dFpsPerReso = -0.01f,
    }.ToJson();

    [Fact]
    public void Every_mutated_record_reads_whole_or_field_by_field_without_another_exception()
    {
        var mutator = new Mutator(Seed);
        byte[][] seeds = [Encoding.UTF8.GetBytes(Good)];
        int n = Mutator.Iterations();
        for (int i = 0; i < n; i++)
        {
            var input = mutator.Next(seeds);
            // The store holds text: what a mutation makes of the bytes as UTF-8 is what the record reader meets.
            string text = Encoding.UTF8.GetString(input);
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                try
                {
                    SystemService.SaveData.FromJson(text);
                }
                catch (JsonException)
                {
                    SystemService.SaveData.Recover(text, new List<string>());
                }
            }
            catch (Exception e)
            {
                Assert.Fail(Mutator.Describe("SaveData", Seed, i, input, e));
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(used <= 256L * input.Length + 256 * 1024, $"SaveData: case {i} allocated {used} bytes for {input.Length} bytes: {Convert.ToBase64String(input)}");
        }
    }

    [Fact]
    public void The_shell_starts_on_every_mutated_record_without_an_exception_escaping()
    {
        var mutator = new Mutator(Seed + 1);
        byte[][] seeds = [Encoding.UTF8.GetBytes(Good)];
        int n = Mutator.Iterations(300);
        for (int i = 0; i < n; i++)
        {
            var input = mutator.Next(seeds);
            using var f = new ShellFixture();
            f.Host.Prefs.SetString(SystemService.SaveDataKey, Encoding.UTF8.GetString(input));
            try
            {
                f.Start(waitForAnalytics: false);
                f.Service.LoadUserData<StartUpTests.GameData>();
                f.Step();
            }
            catch (Exception e)
            {
                Assert.Fail(Mutator.Describe("SystemService start-up", Seed + 1, i, input, e));
            }
            Assert.NotNull(f.Service.Data.testGroupValues);
        }
    }

    public static TheoryData<string, string> FixedCases => new()
    {
        // Found by mutation: a lone surrogate escape is not text the reader can give as a string.
        { "{\"totalPlayTime\":5,\"firstOpenTime\":\"\\ud800\",\"msaa\":2}", "firstOpenTime" },
        { "{\"totalPlayTime\":5,\"msaa\":2,\"testGroupValues\":[\"\\udc00\"]}", "testGroupValues" },
        { "{\"totalPlayTime\":5,\"msaa\":2147483648}", "msaa" },
    };

    [Theory]
    [MemberData(nameof(FixedCases))]
    public void Records_that_once_broke_the_reader_lose_only_the_bad_field(string stored, string damaged)
    {
        Assert.ThrowsAny<JsonException>(() => SystemService.SaveData.FromJson(stored));
        var fields = new List<string>();
        var record = SystemService.SaveData.Recover(stored, fields)!;
        Assert.Equal([damaged], fields);
        Assert.Equal(5, record.totalPlayTime);
        if (damaged != "msaa") Assert.Equal(2, record.msaa);
    }
}
