namespace Quibbet.Engine.Platform;

/// <summary>The analytics SDK's answer to its dependency check; 0 means usable.</summary>
public enum DependencyStatus
{
    Available = 0, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission,
    UnavailableUpdateRequired, UnavailableUpdating, UnavailableOther,
}

/// <summary>The analytics SDK's handle of the app, obtained once its dependencies are available.</summary>
public sealed class AnalyticsApp
{
    public AnalyticsApp(string name) { Name = name; }
    public string Name { get; }
    public override string ToString() => $"AnalyticsApp({Name})";
}

/// <summary>One parameter of an analytics event: a name and a text, integer or floating value.</summary>
public readonly struct AnalyticsParameter
{
    public string Name { get; }
    public object Value { get; }

    public AnalyticsParameter(string name, string value) { Name = name; Value = value; }
    public AnalyticsParameter(string name, long value) { Name = name; Value = value; }
    public AnalyticsParameter(string name, double value) { Name = name; Value = value; }

    public override string ToString() => $"{Name}={Value}";
}

/// <summary>The product analytics SDK.</summary>
public interface IAnalytics
{
    /// <summary>Checks and fixes the SDK's dependencies. The task may complete on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default app handle; null until the dependency check reported <see cref="DependencyStatus.Available"/>.</summary>
    AnalyticsApp? DefaultApp { get; }

    void LogEvent(string name);

    /// <summary>Logs an event with its parameters, in the order given (an empty list: no parameters).</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
