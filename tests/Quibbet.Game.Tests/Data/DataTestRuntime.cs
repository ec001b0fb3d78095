using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.TestSupport;

namespace Quibbet.Game.Tests.Data;

/// <summary>
/// Runtimes for the data tests on the headless host: the shipped Resources folder, or a scratch data
/// folder. Frames wait for the web answers under way, so a read from a URL takes the same frames on
/// any machine.
/// </summary>
internal sealed class DataTestRuntime : GameTestHost
{
    public static string ShippedFile(string name) => Path.Combine(GameResources.Folder, "StreamingAssets", name);

    private DataTestRuntime(string? root) : base(seed: 0, root) => Runtime.MainThread.ExpectWebAnswers = true;

    /// <summary>A runtime reading the shipped data files.</summary>
    public static DataTestRuntime Shipped() => new(null);

    /// <summary>A runtime whose packaged data folder is an empty scratch folder.</summary>
    public static DataTestRuntime Scratch()
    {
        var t = new DataTestRuntime(null);
        t.Runtime.Resources.RootFolder = t.ScratchFolder("quibbet-data");
        Directory.CreateDirectory(t.Runtime.Resources.StreamingAssetsPath);
        return t;
    }

    /// <summary>A runtime whose packaged data folder is a URL.</summary>
    public static DataTestRuntime AtUrl(string rootUrl) => new(rootUrl);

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
}
