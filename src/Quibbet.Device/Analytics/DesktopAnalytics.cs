using System.Globalization;
using System.Text.Json.Nodes;
using Quibbet.Engine;

namespace Quibbet.Device.Analytics;

/// <summary>The analytics SDK on the desktop: always available; each event is one JSON line in "analytics.jsonl".</summary>
internal sealed class DesktopAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    private readonly DesktopDevice _device;
    /// <summary>
    /// Set on a pool thread and read from others, hence volatile; null until the dependency check
    /// has run.
    /// </summary>
    private volatile AnalyticsApp? _app;

    public DesktopAnalytics(DesktopDevice device) { _device = device; }

    // Nothing to fetch or fix on the desktop: the check has ended when it returns.
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        _app = new AnalyticsApp("[DEFAULT]");
        return Task.FromResult(DependencyStatus.Available);
    }

    public AnalyticsApp? DefaultApp => _app;

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var ps = new JsonObject();
        foreach (var p in parameters)
            ps[p.Name] = p.Value switch
            {
                long l => JsonValue.Create(l),
                double d => JsonValue.Create(d),
                _ => JsonValue.Create(Convert.ToString(p.Value, CultureInfo.InvariantCulture)),
            };
        var wall = _device.Runtime.Time.wallClock;
        var line = new JsonObject { ["time"] = wall.ToString("O", CultureInfo.InvariantCulture), ["event"] = name, ["params"] = ps }.ToJsonString();
        _device.Folder.QueueAppend(FileName, line);
        Events++;
    }

    public int Events { get; private set; }
}
