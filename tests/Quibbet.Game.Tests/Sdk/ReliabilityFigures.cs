namespace Quibbet.Game.Tests.Sdk;

/// <summary>The figures of a reliability run, appended to $QB_REPORT when it is set (scripts/reliability.sh reads it).</summary>
internal static class ReliabilityFigures
{
    public static void Write(string what, string line)
    {
        var path = Environment.GetEnvironmentVariable("QB_REPORT");
        if (string.IsNullOrEmpty(path)) return;
        lock (typeof(ReliabilityFigures)) File.AppendAllText(path, $"{what}: {line}\n");
    }
}
