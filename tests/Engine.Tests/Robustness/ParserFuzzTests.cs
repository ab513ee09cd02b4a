/*
 * Feeds mutated inputs to the voxel reader, the document loader and the prefs store, and fails on
 * an outcome the parser does not document. The three tests share one pattern: a Mutator derives an
 * input from good seeds, the parser runs between two readings of the thread's allocation counter,
 * and the difference must stay under a limit that grows with the input's length. What counts as a
 * proper refusal differs: a VoxFormatException, a logged error, or a file set aside. Failure
 * messages carry the input as base64, so a case can be repeated alone.
 */
using System.Text;
using Engine.Tests.Documents;
using Engine.Tests.Voxels;
using Engine.Voxels;

namespace Engine.Tests.Robustness;

/// <summary>
/// Bounded mutation fuzzing of the engine's parsers of outside input: each mutated input ends in a result or the
/// parser's documented error — no other exception, no endless loop, and no allocation far beyond the input's size.
/// </summary>
public sealed class ParserFuzzTests
{
    /// <summary>
    /// Each test starts its own Mutator from this seed. Case i depends on the random draws of the
    /// cases before it, so a case number reproduces an input only when the sequence runs from 0
    /// with the same seeds.
    /// </summary>
    private const int Seed = 20261225;

    /// <summary>
    /// A running total for the current thread that garbage collection does not lower, so
    /// short-lived objects count too. Work a parser did on another thread would not be counted.
    /// </summary>
    private static long Allocated() => GC.GetAllocatedBytesForCurrentThread();

    [Fact]
    public void The_vox_reader_ends_every_mutated_file_in_a_model_or_a_format_error()
    {
        string vox = Path.Combine(AssetsFolderPath(), "Vox");
        // One real model and one tiny handmade one, 2 by 2 by 2 with two voxels, where a mutation
        // is more likely to hit a size or count field.
        byte[][] seeds =
        [
            File.ReadAllBytes(Path.Combine(vox, "arm_lower_blue.vox")),
            VoxBytes.File(VoxBytes.Size(2, 2, 2), VoxBytes.Xyzi((0, 0, 0, 1), (1, 1, 1, 2))),
        ];
        var mutator = new Mutator(Seed);
        int n = Mutator.Iterations();
        for (int i = 0; i < n; i++)
        {
            var input = mutator.Next(seeds);
            // Read after the mutator has run, so its allocations are not charged to the parser.
            long before = Allocated();
            try
            {
                VoxReader.Read(input);
            }
            catch (VoxFormatException)
            {
                // The documented error.
            }
            catch (Exception e)
            {
                Assert.Fail(Mutator.Describe("VoxReader", Seed, i, input, e));
            }
            long used = Allocated() - before;
            // 64 bytes per input byte plus 64 KiB: a 100-byte file may use 6,400 + 65,536 = 71,936
            // bytes. A huge size field in a small file must therefore be refused before memory is
            // reserved for it.
            Assert.True(used <= 64L * input.Length + 64 * 1024, $"VoxReader: case {i} allocated {used} bytes for {input.Length} bytes of input: {Convert.ToBase64String(input)}");
        }
    }

    [Fact]
    public void The_document_loader_ends_every_mutated_document_in_an_object_or_a_logged_error()
    {
        using var folder = TemplateDocumentTests.Fixture();
        var exceptions = new List<string>();
        // An exception that is caught and logged inside the host would not reach the catch below,
        // so it is collected here. Other log types are accepted, as an ordinary error is a valid
        // outcome.
        folder.Host.Log.MessageReceived += m =>
        {
            if (m.Type == LogType.Exception) exceptions.Add(m.Text);
        };
        // The fixtures are written with single quotes and become JSON only after this replacement.
        byte[][] seeds = [Encoding.UTF8.GetBytes(TemplateDocumentTests.Bot.Replace('\'', '"')), Encoding.UTF8.GetBytes(TemplateDocumentTests.Arm.Replace('\'', '"'))];
        var mutator = new Mutator(Seed);
        int n = Mutator.Iterations(2000);
        Directory.CreateDirectory(Path.Combine(folder.Root, "Fuzz"));
        for (int i = 0; i < n; i++)
        {
            var input = mutator.Next(seeds);
            // A path of its own per case keeps an earlier load of the same path from answering for
            // this input.
            string path = "Fuzz/D" + i;
            File.WriteAllBytes(Path.Combine(folder.Root, path + ".json"), input);
            long before = Allocated();
            try
            {
                folder.Load<SceneObject>(path);
            }
            catch (Exception e)
            {
                Assert.Fail(Mutator.Describe("DocumentLoader", Seed, i, input, e));
            }
            long used = Allocated() - before;
            // The fixed share is 8 MiB, far more than for the other parsers, and each input byte
            // adds 512 bytes.
            Assert.True(used <= 512L * input.Length + 8 * 1024 * 1024, $"DocumentLoader: case {i} allocated {used} bytes for {input.Length} bytes of input: {Convert.ToBase64String(input)}");
            // The list is not cleared between cases, because the first entry already ends the
            // test.
            Assert.True(exceptions.Count == 0, $"DocumentLoader: case {i} logged {string.Join(" | ", exceptions)}; input (base64): {Convert.ToBase64String(input)}");
            // Runs after cases 199, 399 and so on, to keep loaded documents from piling up. It
            // lies outside the measured span.
            if (i % 200 == 199) folder.Host.Resources.UnloadUnusedAssets();
        }
    }

    [Fact]
    public void The_prefs_store_reads_every_mutated_file_or_keeps_it_aside_byte_for_byte()
    {
        string dir = Directory.CreateTempSubdirectory("moltgrip-prefs-fuzz-").FullName;
        try
        {
            var log = new Logger { Console = null };
            var good = new PrefsStore(log, Path.Combine(dir, "seed.json"));
            // The values are JSON text inside JSON strings, so mutations also hit nested escapes.
            good.SetString("Tarvo.HyperCasual.SystemService.SaveData", "{\"totalPlayTime\":12.5,\"userData\":\"{\\\"levelIndex\\\":7}\"}");
            good.SetString("Tarvo.HyperCasual.CpiTestKit.SaveData", "{\"userId\":\"0b0e4a52-8c3f-4a57-9d7e-0c1a2b3c4d5e\"}");
            good.SetString("volume", "0.5");
            // The seed is read from this file next, so a failed save must stop the test here.
            Assert.True(good.Save());
            byte[][] seeds = [File.ReadAllBytes(Path.Combine(dir, "seed.json"))];
            string file = Path.Combine(dir, "prefs.json");
            var mutator = new Mutator(Seed);
            int n = Mutator.Iterations();
            for (int i = 0; i < n; i++)
            {
                var input = mutator.Next(seeds);
                File.WriteAllBytes(file, input);
                long before = Allocated();
                try
                {
                    // The constructor does the reading, so the object itself is not needed.
                    _ = new PrefsStore(log, file);
                }
                catch (Exception e)
                {
                    Assert.Fail(Mutator.Describe("PrefsStore", Seed, i, input, e));
                }
                long used = Allocated() - before;
                Assert.True(used <= 64L * input.Length + 1024 * 1024, $"PrefsStore: case {i} allocated {used} bytes for {input.Length} bytes of input: {Convert.ToBase64String(input)}");
                // Whether the file is still in place tells which way the store went: it leaves a
                // file it could read and moves away one it could not.
                if (File.Exists(file))
                {
                    // Read: the file stays as it was.
                    Assert.Equal(input, File.ReadAllBytes(file));
                }
                else
                {
                    // Set aside: nothing of it is lost.
                    var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
                    Assert.Equal(input, File.ReadAllBytes(aside));
                    // Removed so that Assert.Single finds only the next case's file.
                    File.Delete(aside);
                }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Climbs from the test binaries towards the root and takes the first "assets" folder that
    /// contains "Vox". It returns "assets" itself, so the caller adds "Vox" again, and it throws
    /// once no parent is left.
    /// </summary>
    private static string AssetsFolderPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Vox");
            if (Directory.Exists(candidate)) return Path.Combine(dir.FullName, "assets");
        }
        throw new InvalidOperationException("no assets folder above " + AppContext.BaseDirectory);
    }
}
