using System.Runtime.CompilerServices;
using Quibbet.Engine;

namespace Quibbet.Game.Tests.Data;

/// <summary>Runtimes for the data tests: the shipped Resources folder, or a scratch data folder.</summary>
internal sealed class DataTestRuntime : IDisposable
{
    public Runtime Runtime { get; }
    public List<string> Log { get; } = new();
    private readonly string? _scratch;

    /// <summary>The game's Resources folder in the source tree.</summary>
    public static string GameResources => Path.GetFullPath(Path.Combine(Here(), "..", "..", "..", "src", "Quibbet.Game", "Resources"));

    public static string ShippedFile(string name) => Path.Combine(GameResources, "StreamingAssets", name);

    private DataTestRuntime(string root, string? scratch)
    {
        Runtime = new Runtime();
        Runtime.Resources.RootFolder = root;
        Runtime.Log.AddSink(line => { lock (Log) Log.Add(line); });
        _scratch = scratch;
    }

    /// <summary>A runtime reading the shipped data files.</summary>
    public static DataTestRuntime Shipped() => new(GameResources, null);

    /// <summary>A runtime whose packaged data folder is an empty scratch folder.</summary>
    public static DataTestRuntime Scratch()
    {
        var root = Path.Combine(Path.GetTempPath(), "quibbet-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "StreamingAssets"));
        return new DataTestRuntime(root, root);
    }

    /// <summary>A runtime whose packaged data folder is a URL.</summary>
    public static DataTestRuntime AtUrl(string rootUrl) => new(rootUrl, null);

    public void WriteDataFile(string name, string text) =>
        File.WriteAllText(Path.Combine(Runtime.Resources.StreamingAssetsPath, name), text);

    public DataManager Data => DataManager.instance;

    /// <summary>Runs a routine on the data manager and frames until it ends (at most 5 s of real time).</summary>
    public void RunToEnd(System.Collections.IEnumerator routine)
    {
        var handle = Data.StartCoroutine(routine);
        TickUntil(() => !handle.IsRunning);
    }

    public void TickUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not reached within 5 s");
            Runtime.Tick(1 / 60.0);
            if (!condition()) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (_scratch != null) try { Directory.Delete(_scratch, true); } catch (IOException) { }
    }

    private static string Here([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
