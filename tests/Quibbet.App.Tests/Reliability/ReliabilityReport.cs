namespace Quibbet.App.Tests.Reliability;

/// <summary>The figures of a reliability run, appended to $QB_REPORT when it is set (scripts/reliability.sh reads it).</summary>
internal static class ReliabilityReport
{
    public static void Write(string what, string line)
    {
        var path = Environment.GetEnvironmentVariable("QB_REPORT");
        if (string.IsNullOrEmpty(path)) return;
        File.AppendAllText(path, $"{what}: {line}\n");
    }
}
