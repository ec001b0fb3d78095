using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quibbet.Tests;
using Quibbet.Tests.Reliability;
using Xunit.Abstractions;

namespace Quibbet.App.Tests;

/// <summary>
/// The game compiled ahead of time (Native AOT, trimmed) for this machine: it publishes without a
/// single warning, and plays a scripted session exactly as the JIT build does, to the byte of every
/// state dump, the run history, the kept replays and the preferences.
/// </summary>
[Collection("game processes")]
public class AheadOfTimeBuildTests(ITestOutputHelper output)
{
    [Fact]
    public void The_native_build_publishes_clean_and_plays_a_session_to_the_byte_as_the_jit_build_does()
    {
        using var game = new GameProcess();
        var native = Publish(game.Folder);

        var script = Path.Combine(game.Folder, "session.txt");
        File.WriteAllText(script, Session(seed: 37, seconds: 900));
        string jit = Path.Combine(game.Folder, "jit"), aot = Path.Combine(game.Folder, "aot");
        string[] args = ["--headless", "--autoplay", "--seed", "37", "--data-dir", "data", "--script", script, "--ads", "fill=1,delay=0.5"];
        Play(ChildProcess.Dotnet(GameProcess.Dll, args, Directory.CreateDirectory(jit).FullName));
        Play(new ProcessStartInfo(native, args) { WorkingDirectory = Directory.CreateDirectory(aot).FullName });

        // The session went through what it is for: runs, deaths, a revive, home and back.
        var history = File.ReadAllLines(Path.Combine(jit, "data", "runs.jsonl"));
        Assert.True(history.Length > 10, $"{history.Length} lines of history");
        Assert.Contains(history, l => l.Contains("\"revived\":true", StringComparison.Ordinal));
        Assert.Contains(File.ReadAllLines(script), l => l.EndsWith("click BtnHome", StringComparison.Ordinal));

        var compared = Compared(jit).ToList();
        Assert.Equal(compared, Compared(aot).ToList());
        Assert.Contains(Path.Combine("data", "runs.jsonl"), compared);
        Assert.Contains(compared, f => f.StartsWith(Path.Combine("data", "replays"), StringComparison.Ordinal));
        Assert.True(compared.Count(f => f.StartsWith("state-", StringComparison.Ordinal)) >= 15);
        foreach (var file in compared)
            Assert.True(File.ReadAllBytes(Path.Combine(jit, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(aot, file))), $"{file} differs between the JIT and the native build");

        // And a run the JIT build kept plays back as recorded in the native one.
        foreach (var replay in Directory.GetFiles(Path.Combine(jit, "data", "replays"), "best-*.json"))
        {
            using var p = new ChildProcess(new ProcessStartInfo(native, ["--headless", "--replay", replay, "--data-dir", Path.Combine(game.Folder, "replaying")]));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the replay did not end");
            Assert.True(p.ExitCode == 0 && string.Concat(p.Output).EndsWith(", as recorded", StringComparison.Ordinal), $"{replay}: {string.Join('\n', p.Output)}\n{p.ErrorText}");
        }
    }

    /// <summary>Publishes the game ahead of time for this machine into <paramref name="folder"/>; the path of its executable.</summary>
    private string Publish(string folder)
    {
        var psi = new ProcessStartInfo("dotnet",
        [
            "publish", Path.Combine(RepoRoot(), "src", "Quibbet"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier,
            "-p:PublishAot=true", "-o", Path.Combine(folder, "native"), "--disable-build-servers", "-nologo",
        ]);
        psi.Environment["QB_ARTIFACTS"] = Path.Combine(folder, "artifacts"); // its own build, beside whatever else builds
        var clock = Stopwatch.StartNew();
        using var p = new ChildProcess(psi);
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(10)), "the native publish did not end in 10 minutes");
        output.WriteLine($"native publish: {clock.Elapsed.TotalSeconds:0} s");
        var lines = p.Output.Concat(p.Error).ToList();
        // Warnings are errors here: either kind fails the test, each line of them shown once.
        var problems = lines.Where(l => l.Contains(" warning ", StringComparison.Ordinal) || l.Contains(": warning", StringComparison.Ordinal)
            || l.Contains(" error ", StringComparison.Ordinal) || l.Contains(": error", StringComparison.Ordinal)).Distinct().ToList();
        Assert.True(p.ExitCode == 0 && problems.Count == 0,
            $"the native publish ended with {p.ExitCode}:\n" + string.Join('\n', problems.Count > 0 ? problems : lines.TakeLast(30)));
        var exe = Path.Combine(folder, "native", "quibbet");
        Assert.True(File.Exists(exe), "no native executable:\n" + string.Join('\n', lines.TakeLast(30)));
        return exe;
    }

    private static void Play(ProcessStartInfo start)
    {
        start.Environment["QUIBBET_NO_MESSAGE_BOX"] = "1";
        using var p = new ChildProcess(start);
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(3)), $"{start.FileName} did not end its session");
        Assert.True(p.ExitCode == 0, $"{start.FileName} ended with {p.ExitCode}: {p.ErrorText}");
    }

    /// <summary>The player's session of <see cref="SessionScript"/>, a state dump every minute, and quit.</summary>
    private static string Session(int seed, int seconds)
    {
        var s = new StringBuilder(SessionScript.Make(seed, seconds));
        for (int t = 30; t < seconds + 60; t += 60) s.Append(CultureInfo.InvariantCulture, $"at {t} state state-{t:00000}.json\n");
        s.Append(CultureInfo.InvariantCulture, $"at {seconds + 90} quit\n");
        return s.ToString();
    }

    /// <summary>
    /// What a session leaves that the game decides: state dumps, history, replays, preferences. Not
    /// the install's random id, nor the device's files, stamped with the wall clock of the machine.
    /// </summary>
    private static IEnumerable<string> Compared(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f))
            .Where(f => !f.StartsWith(Path.Combine("data", "device"), StringComparison.Ordinal) && f != Path.Combine("data", "install_id") && f != Path.Combine("data", "quibbet.lock"))
            .Order(StringComparer.Ordinal);

    private static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));
}
