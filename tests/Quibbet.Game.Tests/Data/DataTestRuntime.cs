using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Data;

/// <summary>
/// Runtimes for the data tests on the headless host: the shipped Resources folder, or a scratch data
/// folder. Frames wait for the web answers under way, so a read from a URL takes the same frames on
/// any machine.
/// </summary>
internal sealed class DataTestRuntime : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Runtime Runtime => Host.Runtime;
    public List<string> Log { get; } = new();
    private readonly TempFolder? _scratch;

    public static string ShippedFile(string name) => Path.Combine(GameResources.Folder, "StreamingAssets", name);

    private DataTestRuntime(string root, TempFolder? scratch)
    {
        Runtime.MainThread.ExpectWebAnswers = true;
        Runtime.Resources.RootFolder = root;
        Runtime.Log.AddSink(line => { lock (Log) Log.Add(line); });
        _scratch = scratch;
    }

    /// <summary>A runtime reading the shipped data files.</summary>
    public static DataTestRuntime Shipped() => new(GameResources.Folder, null);

    /// <summary>A runtime whose packaged data folder is an empty scratch folder.</summary>
    public static DataTestRuntime Scratch()
    {
        var root = new TempFolder("quibbet-data");
        Directory.CreateDirectory(root["StreamingAssets"]);
        return new DataTestRuntime(root.Path, root);
    }

    /// <summary>A runtime whose packaged data folder is a URL.</summary>
    public static DataTestRuntime AtUrl(string rootUrl) => new(rootUrl, null);

    public void WriteDataFile(string name, string text) =>
        File.WriteAllText(Path.Combine(Runtime.Resources.StreamingAssetsPath, name), text);

    public DataManager Data => DataManager.instance;

    /// <summary>Runs a routine on the data manager and frames until it ends .</summary>
    public void RunToEnd(System.Collections.IEnumerator routine)
    {
        var handle = Data.StartCoroutine(routine);
        TickUntil(() => !handle.IsRunning);
    }

    /// <summary>Frames until the condition holds; a minute of game time without it fails.</summary>
    public void TickUntil(Func<bool> condition)
    {
        if (!Host.RunUntil(condition, timeoutSeconds: 60)) throw new TimeoutException("condition not reached within 60 s of game time");
    }

    public void Dispose()
    {
        Host.Dispose();
        _scratch?.Dispose();
    }
}
