/*
 * Runs the Python generator into a temporary folder and compares its JSON files with the assets in
 * both directions. Each file written must exist among the assets with the same text, and each
 * asset that carries the generator's marker must still be written. The folder is deleted whether
 * or not the comparison succeeds.
 */
using System.Diagnostics;

namespace Game.Tests.Content;

/// <summary>
/// The robot, level and table documents are written by tools/RobotTemplates/generate.py, where the balancing lives.
/// A document edited by hand, or a script change committed without running it, would make the shipped game differ
/// from the tuning the script states; this regenerates everything into a temporary folder and compares.
/// </summary>
public class GeneratedDocumentsTests
{
    /// <summary>
    /// Has to match the wording in the documents' first two lines; with any other text the orphan
    /// search finds nothing and passes.
    /// </summary>
    private const string Marker = "Written by tools/RobotTemplates/generate.py";

    [Fact]
    public void CommittedDocumentsAreWhatTheGeneratorWrites()
    {
        string assets = GameWorld.RepositoryAssets;
        string script = Path.Combine(Path.GetDirectoryName(assets)!, "tools", "RobotTemplates", "generate.py");
        string output = Directory.CreateTempSubdirectory("moltgrip-generated-").FullName;
        try
        {
            RunGenerator(script, output);
            var written = Directory.EnumerateFiles(output, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(output, f)).Order(StringComparer.Ordinal).ToList();
            // With no files written, the list of stale ones would be empty and the comparison
            // would pass unnoticed.
            Assert.NotEmpty(written);

            // The comparison is on the full text, so a difference in spacing or line endings also
            // counts as out of date.
            var stale = written.Where(rel => !File.Exists(Path.Combine(assets, rel))
                                             || File.ReadAllText(Path.Combine(assets, rel)) != File.ReadAllText(Path.Combine(output, rel))).ToList();
            Assert.True(stale.Count == 0, "out of date with the generator (run python3 tools/RobotTemplates/generate.py): " + string.Join(", ", stale));

            var orphans = Directory.EnumerateFiles(assets, "*.json", SearchOption.AllDirectories)
                .Where(f => File.ReadLines(f).Take(2).Any(line => line.Contains(Marker, StringComparison.Ordinal)))
                .Select(f => Path.GetRelativePath(assets, f))
                .Where(rel => !written.Contains(rel)).ToList();
            Assert.True(orphans.Count == 0, "generated documents the generator no longer writes: " + string.Join(", ", orphans));
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }

    private static void RunGenerator(string script, string output)
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add("--out");
        start.ArgumentList.Add(output);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws Win32Exception when the executable cannot be found or run; the
            // new message tells the developer what to install.
            throw new InvalidOperationException("python3 is needed to check the generated documents and could not be started: " + e.Message, e);
        }
        using (process)
        {
            // Both pipes are drained at once: reading one to its end while the other fills up
            // could leave the script blocked on a write and this test waiting for it.
            var printed = process.StandardOutput.ReadToEndAsync();
            string errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            printed.Wait();
            Assert.True(process.ExitCode == 0, $"{script} failed with exit code {process.ExitCode}: {errors}");
        }
    }
}
