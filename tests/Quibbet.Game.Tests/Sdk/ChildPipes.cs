namespace Quibbet.Game.Tests.Sdk;

/// <summary>
/// What a stand-in tool's output and error pipes were (it writes their names, "pipe:[N]", with its
/// process id into a file), and which of them this process still holds open: exact whatever else
/// the test process opens and closes meanwhile.
/// </summary>
internal static class ChildPipes
{
    /// <summary>Shell lines that record the running script's output and error pipes and its id in <paramref name="file"/>.</summary>
    public static string Record(string file) => $"echo \"$$ $(readlink /proc/$$/fd/1) $(readlink /proc/$$/fd/2)\" >> '{file}'\n";

    public static List<(int Pid, string[] Pipes)> Recorded(string file) =>
        !File.Exists(file) ? new() : File.ReadAllLines(file).Select(l => l.Split(' ')).Where(p => p.Length == 3)
            .Select(p => (int.Parse(p[0]), new[] { p[1], p[2] })).ToList();

    /// <summary>The pipes and other descriptors this process holds, by what they point to.</summary>
    public static HashSet<string> OpenHere()
    {
        var open = new HashSet<string>();
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try { if (new FileInfo(fd).LinkTarget is { } target) open.Add(target); }
            catch (IOException) { } // closed while listed
        }
        return open;
    }

    /// <summary>Recorded pipes still open here.</summary>
    public static List<string> StillOpen(string file)
    {
        var open = OpenHere();
        return Recorded(file).SelectMany(r => r.Pipes).Where(p => p.StartsWith("pipe:", StringComparison.Ordinal) && open.Contains(p)).Distinct().ToList();
    }

    /// <summary>Recorded processes not yet waited for (zombies).</summary>
    public static List<int> Unreaped(string file) =>
        Recorded(file).Select(r => r.Pid).Where(pid =>
        {
            try { return File.ReadAllText($"/proc/{pid}/stat").Split(") ").ElementAtOrDefault(1)?.StartsWith('Z') == true; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; } // gone: waited for
        }).ToList();
}
