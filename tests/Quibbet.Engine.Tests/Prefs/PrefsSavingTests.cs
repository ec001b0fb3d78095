/*
 * Runs the save path through good, failing and recovering disks. A changed value goes to the
 * writer on a tick, Flush waits for the writer, and the next tick lets the main thread open or
 * close the SaveProblemNotice; FrameAndWrite packs these three steps. Most failures are made by
 * putting a directory where the writer wants its temporary file, prefs.json.tmp, and removing it
 * lets saving work again. OnDisk parses the file itself, so the asserts compare the disk with the
 * store and not the store with itself.
 */
using System.Diagnostics;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Prefs;

/// <summary>Saving that fails is said once and tried again quietly; what the writer writes is what the store holds.</summary>
public sealed class PrefsSavingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-prefs-save-").FullName;
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Takes the folder as a parameter because the full-disk test opens a small mount instead of
    /// the test's own folder.
    /// </summary>
    private static (Runtime rt, List<string> log) Open(string dir)
    {
        var rt = new Runtime();
        var log = new List<string>();
        rt.Log.AddSink(l => { lock (log) log.Add(l); });
        rt.Platform.SetDataFolder(dir);
        return (rt, log);
    }

    /// <summary>A frame, the writer done, and one more frame, in which the main thread hears how the write went.</summary>
    private static void FrameAndWrite(Runtime rt)
    {
        rt.Tick(1 / 60.0);
        Assert.True(rt.Platform.Prefs.Writer!.Flush(TimeSpan.FromSeconds(10)));
        // Without this second tick the notice would lag behind the write, since overlays change on
        // the main thread.
        rt.Tick(1 / 60.0);
    }

    private static Dictionary<string, PrefValue> OnDisk(string path) => PrefsFile.Parse(File.ReadAllBytes(path)).Values;

    private static SaveProblemNotice[] Notices(Runtime rt) => rt.Platform.Overlays.Open.OfType<SaveProblemNotice>().ToArray();

    [Fact]
    public void A_failing_save_is_said_once_on_screen_and_in_the_log_then_again_at_quit()
    {
        var (rt, log) = Open(_dir);
        // The notice takes its opening words from the game through this lookup. The "?" would show
        // in its text if another key were asked for.
        rt.Platform.TextLookup = key => key == SaveProblemNotice.TextKey ? "Progress can't be saved:" : "?"; // the game's string table
        var p = rt.Platform.Prefs;
        p.SetInt("best", 1);
        FrameAndWrite(rt);
        Directory.CreateDirectory(FilePath + ".tmp"); // the temporary file cannot be made: the folder is as good as read-only
        // Each pass changes the value, so each frame has something to write and fails anew: three
        // failures in a row, for which one log line and one notice are expected.
        for (int best = 2; best <= 4; best++) { p.SetInt("best", best); FrameAndWrite(rt); }

        Assert.Single(log, l => l.StartsWith("error: preferences: could not write"));
        var notice = Assert.Single(Notices(rt));
        Assert.StartsWith("Progress can't be saved: ", notice.Text);
        Assert.False(rt.Platform.Overlays.IsModalOpen); // the game keeps its input
        // The 1 was saved before the failures began, and the failed writes must leave that file
        // whole.
        Assert.Equal(1, OnDisk(FilePath)["best"].Int);

        // Saving works again: said once, the note goes, and the value is on the disk.
        Directory.Delete(FilePath + ".tmp");
        p.SetInt("best", 5);
        FrameAndWrite(rt);
        Assert.Contains(log, l => l.EndsWith("is written again"));
        Assert.Empty(Notices(rt));
        Assert.Equal(5, OnDisk(FilePath)["best"].Int);

        // A new failure is a new note; still failing at quit, the app ends with the reason and code 1.
        Directory.CreateDirectory(FilePath + ".tmp");
        p.SetInt("best", 6);
        FrameAndWrite(rt);
        Assert.Single(Notices(rt));
        rt.DoQuit();
        Assert.Equal(1, rt.ExitCode);
        Assert.StartsWith("progress can't be saved: could not write " + FilePath, rt.ExitReason);
        // One line for each run of failures: the first covers the values 2 to 4, the second the
        // value 6. The failure at quit is told through ExitReason and adds no third line.
        Assert.Equal(2, log.Count(l => l.StartsWith("error: preferences: could not write")));
        rt.Dispose();
    }

    [Fact]
    public void The_notice_closes_on_a_tap_on_itself_and_by_itself_after_a_while()
    {
        var (rt, _) = Open(_dir);
        Directory.CreateDirectory(FilePath + ".tmp");
        rt.Platform.Prefs.SetInt("best", 1);
        FrameAndWrite(rt);
        var notice = Assert.Single(Notices(rt));
        notice.Choose(0);
        Assert.Empty(Notices(rt));

        // A save that works has to come between the two failures. It ends the first run, and only
        // a new run brings a new notice.
        Directory.Delete(FilePath + ".tmp");
        rt.Platform.Prefs.SetInt("best", 2);
        FrameAndWrite(rt);
        Directory.CreateDirectory(FilePath + ".tmp");
        rt.Platform.Prefs.SetInt("best", 3);
        FrameAndWrite(rt);
        Assert.Single(Notices(rt));
        // 60 * 13 ticks of 1/60 s make 13 seconds of game time, by which the notice must have
        // closed although saving never worked again.
        for (int i = 0; i < 60 * 13; i++) rt.Tick(1 / 60.0);
        Assert.Empty(Notices(rt));
        rt.Dispose();
    }

    [Fact]
    public void A_link_planted_at_the_temporary_file_is_not_written_through()
    {
        var precious = Path.Combine(_dir, "precious.txt");
        File.WriteAllText(precious, "keep me");
        // The link sits exactly where the writer makes its temporary file. If the writer opened it
        // and followed it, precious.txt would be overwritten.
        File.CreateSymbolicLink(FilePath + ".tmp", precious);
        var (rt, log) = Open(_dir);
        rt.Platform.Prefs.SetInt("best", 9);
        FrameAndWrite(rt);
        Assert.Equal("keep me", File.ReadAllText(precious));
        Assert.Equal(9, OnDisk(FilePath)["best"].Int);
        // File.Exists follows a link and says false when the target is gone, so LinkTarget is
        // asked as well to find a link left behind.
        Assert.False(File.Exists(FilePath + ".tmp") || new FileInfo(FilePath + ".tmp").LinkTarget != null);
        Assert.Empty(log);
        rt.Dispose();
    }

    [Fact]
    public void A_full_disk_leaves_no_temporary_file_and_the_last_good_file_in_place()
    {
        var mount = Path.Combine(_dir, "small");
        Directory.CreateDirectory(mount);
        if (!Mount(mount, "512k")) return; // no tmpfs here (needs root); the other failing-folder tests still run
        // Declared outside the try so that the finally block can dispose it when an assert fails
        // halfway.
        Runtime? rt = null;
        try
        {
            List<string> log;
            (rt, log) = Open(mount);
            var p = rt.Platform.Prefs;
            p.SetString("save", "small");
            FrameAndWrite(rt);
            // 800 * 1024 is 819200 bytes on a disk of 512k, 524288 bytes, so the write runs out of
            // space partway.
            p.SetString("save", new string('x', 800 * 1024)); // larger than the whole disk
            FrameAndWrite(rt);
            Assert.Contains(log, l => l.StartsWith("error: preferences: could not write"));
            Assert.False(File.Exists(Path.Combine(mount, "prefs.json.tmp")));
            Assert.Equal("small", OnDisk(Path.Combine(mount, "prefs.json"))["save"].String);
            Assert.Single(Notices(rt));

            p.SetString("save", "fits again");
            FrameAndWrite(rt);
            Assert.Equal("fits again", OnDisk(Path.Combine(mount, "prefs.json"))["save"].String);
        }
        finally
        {
            rt?.Dispose(); // lets go of the folder's lock file first, so the disk can go
            // The mount has to go before Dispose deletes the test's folder, since a mount point
            // cannot be removed. The -l form detaches it even while something still has a file
            // open there.
            if (Run("umount", mount) != 0) Run("umount", "-l", mount);
        }
    }

    [Fact]
    public void The_file_always_ends_up_holding_exactly_what_the_store_holds()
    {
        var (rt, _) = Open(_dir);
        var p = rt.Platform.Prefs;
        // A fixed seed gives the same sequence of changes on each run, so a failure can be
        // repeated.
        var random = new Random(5);
        for (int frame = 0; frame < 400; frame++)
        {
            // Zero to three changes a frame, so some frames change nothing. With only 30 names the
            // same key is often set, retyped and deleted again.
            int ops = random.Next(4);
            for (int i = 0; i < ops; i++)
            {
                var key = "k" + random.Next(30);
                switch (random.Next(10))
                {
                    case 0: p.DeleteKey(key); break;
                    // Clears the table about once in 200 changes (1 in 10 times 1 in 20). When the
                    // guard fails, the 1 falls to the default case and sets an int.
                    case 1 when random.Next(20) == 0: p.DeleteAll(); break;
                    case 2: p.SetString(key, "s" + random.Next(100)); break;
                    case 3: p.SetFloat(key, random.Next(100) / 7f); break;
                    default: p.SetInt(key, random.Next(100)); break;
                }
            }
            rt.Tick(1 / 60.0); // writes overlap the next frames' changes
        }
        // There is no Flush before this, so quitting must itself bring the last frames' changes to
        // the disk.
        rt.DoQuit();
        var disk = OnDisk(FilePath);
        // Both sides are sorted by name because the order of a dictionary is not part of what is
        // saved.
        Assert.Equal(p.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal), disk.OrderBy(kv => kv.Key, StringComparer.Ordinal));
        rt.Dispose();
    }

    private static bool Mount(string dir, string size) => Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", dir) == 0;

    /// <summary>
    /// Gives the exit code, or -1 when the program cannot be started, so Mount answers false on a
    /// machine without it and the full-disk test returns early.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}
