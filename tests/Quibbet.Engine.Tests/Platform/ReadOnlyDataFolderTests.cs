using System.Diagnostics;
using Quibbet.Engine.Hosting;

namespace Quibbet.Engine.Tests.Platform;

/// <summary>A data folder on a file system that takes no writes: played from, locked as far as it can be, and said so.</summary>
public sealed class ReadOnlyDataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-readonly-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [ReadOnlyFolderFact]
    public void A_played_folder_made_read_only_is_locked_through_a_read_only_open_and_the_note_shows_from_the_first_frame()
    {
        var data = Path.Combine(_dir, "data");
        using var folder = new ReadOnlyFolder(data);
        using (var before = new Runtime())
        {
            before.Platform.SetDataFolder(data);
            before.Platform.Prefs.SetInt("point", 60);
        }
        folder.MakeReadOnly();
        var kept = folder.Contents();

        using var host = new HeadlessHost();
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>(); // the writer logs from its worker
        host.Runtime.Log.AddSink(log.Enqueue);
        host.Runtime.Platform.SetDataFolder(data);
        Assert.Equal(60, host.Runtime.Platform.Prefs.GetInt("point"));

        // The lock is held: by the kernel's word, and a second copy is refused as on a writable folder.
        Assert.Equal(1, Flock("-n", Path.Combine(data, DataFolderLock.FileName), "true"));
        using (var second = new Runtime()) Assert.Throws<DataFolderInUseException>(() => second.Platform.SetDataFolder(data));

        // Nothing changed, yet the player is told at once, and the log once.
        Assert.True(host.Runtime.Platform.Prefs.Writer!.Flush(TimeSpan.FromSeconds(10)));
        host.Step();
        var notice = Assert.Single(host.Runtime.Platform.Overlays.Open.OfType<SaveProblemNotice>());
        Assert.Contains(host.Runtime.Platform.Prefs.WriteProblem!, notice.Text); // after the game's words, which this bare runtime lacks
        if (folder.IsMount) Assert.Contains("Read-only file system", notice.Text);
        host.Runtime.Platform.Prefs.SetInt("point", 61);
        host.RunFrames(3);
        Assert.True(host.Runtime.Platform.Prefs.Writer!.Flush(TimeSpan.FromSeconds(10)));
        Assert.Single(log, l => l.StartsWith("error: preferences: could not write"));
        Assert.DoesNotContain(log, l => l.Contains("lock"));
        Assert.Equal(kept, folder.Contents());
    }

    [ReadOnlyFolderFact]
    public void A_read_only_folder_with_no_lock_file_is_played_unlocked_and_that_is_said_once()
    {
        var data = Path.Combine(_dir, "data");
        using var folder = new ReadOnlyFolder(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"format\":1,\"values\":{\"point\":{\"int\":7}}}");
        folder.MakeReadOnly();

        using var rt = new Runtime();
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>(); // the writer logs from its worker
        rt.Log.AddSink(log.Enqueue);
        rt.Platform.SetDataFolder(data);
        Assert.Equal(data, rt.Platform.DataFolder);
        Assert.Equal(7, rt.Platform.Prefs.GetInt("point"));
        var said = Assert.Single(log, l => l.Contains("lock"));
        Assert.StartsWith("warning: the data folder's lock cannot be taken, so another copy of the game on it would go unnoticed: ", said);
        Assert.False(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
    }

    private static int Flock(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("flock", args))!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
