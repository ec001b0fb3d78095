/*
 * Feeds stored input files to the fuzz targets as ordinary tests, with a target's name doubling as
 * the name of its corpus subfolder. Targets supplies the names, the theory replays one folder for
 * each, and the fact compares the sorted names of both sides, so a target added without a folder,
 * or a folder without a target, fails.
 */
using System.Runtime.CompilerServices;

namespace Quibbet.Fuzz.Tests;

/// <summary>Every input of the fuzzing corpus (the seeds and each case a fuzzer found) runs through its target.</summary>
public class CorpusReplayTests
{
    public static TheoryData<string> Targets()
    {
        var data = new TheoryData<string>();
        foreach (var t in new FuzzTargets().All) data.Add(t.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_corpus_input_is_read_or_refused_cleanly(string name)
    {
        var folder = Path.Combine(CorpusFolder(), name);
        var files = Directory.GetFiles(folder);
        Assert.NotEmpty(files);
        var target = new FuzzTargets().Find(name);
        // Faults are gathered instead of thrown, so one run names every failing file, in an
        // ordinal order that does not depend on the culture.
        var faults = new List<string>();
        foreach (var file in files.Order(StringComparer.Ordinal))
        {
            try { target.Run(File.ReadAllBytes(file)); }
            catch (Exception e) { faults.Add($"{Path.GetFileName(file)}: {e.GetType().Name}: {e.Message}"); }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void Every_target_has_a_corpus_and_every_corpus_a_target()
    {
        var names = new FuzzTargets().All.Select(t => t.Name).Order().ToArray();
        var folders = Directory.GetDirectories(CorpusFolder()).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(names, folders);
    }

    /// <summary>
    /// The compiler fills in this source's own path, so the corpus is found in the source tree and
    /// not beside the build output.
    /// </summary>
    private static string CorpusFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "fuzz", "corpus"));
}
