/*
 * Plants a FIFO, device, link or other Kind at prefs.json, its backup or install_id, then plays a
 * launch, a save and a dispose of the runtime over it. The theory takes its cases from Cross and
 * runs the game part inside Ends, with Plant before it and AssertVictimUntouched after it. Once
 * the runtime is gone the test reads the disk directly. A second test calls
 * DataFolders.ReadOrCreateInstallId without a runtime and checks that an id is kept or replaced.
 */
using Quibbet.Tests;
using static Quibbet.Tests.HostileFiles;

namespace Quibbet.Engine.Tests.Prefs;

/// <summary>A FIFO, a device or a link where the preferences or the install id belong: refused at once, nothing lost, nothing outside written.</summary>
public sealed class HostilePrefsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-prefs-hostile-").FullName;
    private string Prefs => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Clean = "{\"format\":1,\"values\":{\"best\":{\"int\":5}}}";

    public static readonly TheoryData<string, Kind> Cases = Cross("prefs.json", "prefs.json.bak", "install_id");

    /// <summary>
    /// Pairs each file name with each Kind value, so a new Kind member gets its three cases without
    /// a change here.
    /// </summary>
    private static TheoryData<string, Kind> Cross(params string[] files)
    {
        var data = new TheoryData<string, Kind>();
        foreach (var f in files)
            foreach (Kind k in Enum.GetValues<Kind>()) data.Add(f, k);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_saves_and_quits_promptly_and_the_other_copy_loads(string name, Kind kind)
    {
        var path = Path.Combine(_dir, name);
        // Both copies hold 5, so the load still has a good one when the planted file takes the
        // place of either.
        File.WriteAllText(Prefs, Clean);
        File.WriteAllText(Prefs + ".bak", Clean);
        Plant(path, kind);
        var log = new List<string>();
        string id = Ends(() =>
        {
            using var rt = new Runtime();
            // The lock is needed because the writer logs from its worker thread.
            rt.Log.AddSink(l => { lock (log) log.Add(l); });
            rt.Platform.SetDataFolder(_dir);
            Assert.Equal(5, rt.Platform.Prefs.GetInt("best"));
            var installId = rt.Platform.InstallId;
            rt.Platform.Prefs.SetInt("best", 6);
            // The tick hands the new value to the writer, and only the Flush after it makes sure
            // the write has ended before the disk is read.
            rt.Tick(1 / 60.0);
            Assert.True(rt.Platform.Prefs.Writer!.Flush(TimeSpan.FromSeconds(20)));
            return installId;
        });

        Assert.True(Guid.TryParse(id, out _));
        // The backup is left out because the main file loads without it, so no line about it is
        // demanded.
        if (name != "prefs.json.bak") Assert.Contains(log, l => l.Contains($"{path} {Refusal(kind)}"));
        AssertVictimUntouched(path, kind);
        if (kind == Kind.Directory && name == "install_id") return; // no id can be kept where a folder stands: said, and the game plays on
        // What is on the disk now is the game's own regular file again.
        Assert.Null(SafeFile.Refusal(Prefs));
        // Refusal also gives null for a missing file, so it takes this read to prove that the file
        // is there.
        Assert.Equal(6, PrefsFile.Parse(File.ReadAllBytes(Prefs)).Values["best"].Int);
        if (name == "install_id") Assert.Equal(id + "\n", File.ReadAllText(path));
    }

    [Fact]
    public void The_install_id_is_read_back_and_a_file_that_holds_none_gets_a_new_one()
    {
        var log = new List<string>();
        var path = Path.Combine(_dir, "install_id");
        var first = DataFolders.ReadOrCreateInstallId(_dir, new Log());
        Assert.Equal(first, DataFolders.ReadOrCreateInstallId(_dir, new Log()));
        // 5000 bytes is past the 1 KB bound, so the file is refused by size and a new id replaces
        // it.
        File.WriteAllText(path, new string('x', 5000));
        var logged = new Log();
        logged.AddSink(log.Add);
        var second = DataFolders.ReadOrCreateInstallId(_dir, logged);
        Assert.NotEqual(first, second);
        Assert.Equal(second + "\n", File.ReadAllText(path));
        Assert.Contains(log, l => l.Contains("is larger than 1 KB") && l.Contains("making a new one"));
    }
}
