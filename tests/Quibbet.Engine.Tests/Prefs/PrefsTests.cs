/*
 * Checks the life of preference values from the setters to prefs.json and back into a new Runtime.
 * Setting a value changes memory; the end of a Tick, Save or quitting passes it on, and a
 * background writer puts it on disk. The writer goes through prefs.json.tmp and keeps the former
 * file as prefs.json.bak, which a load falls back to when the main file can't be parsed. Tests
 * that reopen the folder dispose the first Runtime beforehand, because it holds the folder's lock.
 * Reading the file before Flush or DoQuit has returned would race with the writer.
 */
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Prefs;

public sealed class PrefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-prefs-").FullName;
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (Runtime rt, List<string> log) Open()
    {
        var rt = new Runtime();
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        rt.Platform.SetDataFolder(_dir);
        return (rt, log);
    }

    /// <summary>Runs one frame and waits for the background writer, as a few frames of a real run would.</summary>
    private static void FrameAndWrite(Runtime rt)
    {
        rt.Tick(1 / 60.0);
        // Flush answers false if the writer isn't done within 30 seconds, so a stuck writer fails
        // the test here and not in a later check.
        Assert.True(rt.Platform.Prefs.Writer!.Flush(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// PrefsFile.Parse reads the bytes without any Runtime, so it works while the store is still
    /// open and holds the folder's lock.
    /// </summary>
    private static Dictionary<string, PrefValue> OnDisk(string path) => PrefsFile.Parse(File.ReadAllBytes(path)).Values;

    [Fact]
    public void Values_survive_a_new_runtime_and_keep_their_kind()
    {
        var (a, _) = Open();
        a.Platform.Prefs.SetInt("bgm_mute", 1);
        a.Platform.Prefs.SetFloat("volume", 0.1f);
        a.Platform.Prefs.SetString("userdata.sav", "{\"best\":12}");
        a.Platform.Prefs.SetInt("gone", 5);
        a.Platform.Prefs.DeleteKey("gone");
        // No Flush here: Dispose has to see the write through before the folder is opened again.
        a.Tick(1 / 60.0);
        a.Dispose();

        var (b, log) = Open();
        var p = b.Platform.Prefs;
        Assert.Equal(1, p.GetInt("bgm_mute"));
        Assert.Equal(0.1f, p.GetFloat("volume"));
        Assert.Equal("{\"best\":12}", p.GetString("userdata.sav"));
        Assert.False(p.HasKey("gone"));
        Assert.Equal(7, p.GetInt("volume", 7)); // stored as a float: an int read answers the default
        Assert.Empty(log);
        b.Dispose();
    }

    [Fact]
    public void A_changed_frame_reaches_the_disk_without_quitting_and_the_main_thread_does_not_write()
    {
        var (rt, _) = Open();
        rt.Platform.Prefs.SetInt("score", 3);
        Assert.False(File.Exists(FilePath)); // nothing is written during the frame's work
        FrameAndWrite(rt);
        Assert.Equal(3, OnDisk(FilePath)["score"].Int);
        // Taken once the first write is done; the two ticks below must leave the count as it is.
        int writes = rt.Platform.Prefs.Writer!.WriteCount;
        rt.Tick(1 / 60.0); // an unchanged frame writes nothing
        rt.Platform.Prefs.SetInt("score", 3); // neither does storing the same value
        FrameAndWrite(rt);
        Assert.Equal(writes, rt.Platform.Prefs.Writer!.WriteCount);
        Engine.Prefs.SetInt("score", 4);
        Engine.Prefs.Save(); // an explicit save goes out now, not at the end of the frame
        Assert.True(rt.Platform.Prefs.Writer!.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(4, OnDisk(FilePath)["score"].Int);
        rt.Dispose();
    }

    [Fact]
    public void Quit_writes_the_last_value_even_without_another_frame()
    {
        var (a, _) = Open();
        a.Platform.Prefs.SetInt("last_play_score", 41);
        FrameAndWrite(a);
        // 41 is already on the disk, so a 42 there can only have come from DoQuit.
        a.Platform.Prefs.SetInt("last_play_score", 42);
        a.DoQuit();
        Assert.Equal(42, OnDisk(FilePath)["last_play_score"].Int);
        a.Dispose();
    }

    [Fact]
    public void A_write_that_failed_is_tried_again_at_quit()
    {
        var (a, log) = Open();
        a.Platform.Prefs.SetInt("best", 1);
        FrameAndWrite(a);
        Directory.CreateDirectory(FilePath + ".tmp"); // the temporary file cannot be made
        a.Platform.Prefs.SetInt("best", 2);
        FrameAndWrite(a);
        Assert.Contains(log, l => l.StartsWith("error: preferences: could not write"));
        Directory.Delete(FilePath + ".tmp");
        a.DoQuit(); // nothing changed since the failed write, but its value is not on the disk yet
        Assert.Equal(2, OnDisk(FilePath)["best"].Int);
        a.Dispose();
    }

    [Fact]
    public void A_torn_file_falls_back_to_the_previous_copy_and_is_kept_aside()
    {
        var (a, _) = Open();
        a.Platform.Prefs.SetInt("v", 1);
        FrameAndWrite(a);
        a.Platform.Prefs.SetInt("v", 2);
        FrameAndWrite(a);
        a.Dispose();
        // The second write left the former file, holding 1, as the backup of the one holding 2.
        Assert.Equal(1, OnDisk(FilePath + ".bak")["v"].Int);

        var bytes = File.ReadAllBytes(FilePath);
        File.WriteAllBytes(FilePath, bytes[..(bytes.Length / 2)]);

        var (b, log) = Open();
        Assert.Equal(1, b.Platform.Prefs.GetInt("v"));
        Assert.Contains(log, l => l.Contains("loaded the previous copy prefs.json.bak"));
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.bad-*"));
        // The next write must not turn the torn file into the backup.
        b.Platform.Prefs.SetInt("v", 3);
        FrameAndWrite(b);
        // Still 1: the torn file was set aside at load, so there was no good former file to back
        // up, and 1 remains the last good copy.
        Assert.Equal(1, OnDisk(FilePath + ".bak")["v"].Int);
        Assert.Equal(3, OnDisk(FilePath)["v"].Int);
        b.Dispose();
    }

    [Theory]
    [InlineData("")]                       // truncated to nothing
    [InlineData("{\"format\":1,\"values\":{\"v\":{\"int\":")] // torn mid-value
    [InlineData("not json at all")]
    [InlineData("{\"format\":1,\"values\":[]}")]
    public void Both_copies_bad_start_empty_keep_the_bad_file_and_log(string bad)
    {
        File.WriteAllText(FilePath, bad);
        File.WriteAllText(FilePath + ".bak", "{");
        var (rt, log) = Open();
        Assert.Equal(0, rt.Platform.Prefs.Count);
        Assert.Contains(log, l => l.StartsWith("error: preferences:") && l.Contains("starting with no preferences"));
        var aside = Directory.GetFiles(_dir, "prefs.json.bad-*");
        Assert.Single(aside);
        // The set-aside file holds the bad text unchanged, and is made even when that text is
        // empty.
        Assert.Equal(bad, File.ReadAllText(aside[0]));
        rt.Dispose();
    }

    [Fact]
    public void A_writer_killed_mid_write_loses_nothing_older()
    {
        var (a, _) = Open();
        a.Platform.Prefs.SetInt("best", 10);
        a.Platform.Prefs.SetString("name", "kept");
        FrameAndWrite(a);
        // The next write stops partway, before prefs.json is replaced, yet Flush still returns
        // true, so FrameAndWrite passes.
        a.Platform.Prefs.Writer!.KillDuringNextWrite = true;
        a.Platform.Prefs.SetInt("best", 11);
        FrameAndWrite(a);
        Assert.True(File.Exists(FilePath + ".tmp")); // the half-written temporary file is all it left
        // The process is gone: its writer writes nothing more, and the kernel dropped its folder lock.
        a.Dispose();
        var (b, log) = Open();
        Assert.Equal(10, b.Platform.Prefs.GetInt("best"));
        Assert.Equal("kept", b.Platform.Prefs.GetString("name"));
        // The leftover temporary file isn't taken as damage: prefs.json is whole, so loading says
        // nothing.
        Assert.Empty(log);
        b.Dispose();
    }

    [Fact]
    public void Awkward_values_round_trip_through_the_file()
    {
        // No Runtime is needed, as this goes straight through Serialize and Parse. The values are
        // ones a text format can easily lose: strings that need escaping, an empty key, and NaN
        // and infinity, which JSON numbers can't express.
        var values = new Dictionary<string, PrefValue>
        {
            [""] = PrefValue.Of("empty key"),
            ["quote\"back\\slash"] = PrefValue.Of("line\nbreak \t tab"),
            ["한글"] = PrefValue.Of("상어 🦈"),
            ["min"] = PrefValue.Of(int.MinValue),
            ["max"] = PrefValue.Of(float.MaxValue),
            ["tiny"] = PrefValue.Of(float.Epsilon),
            ["negzero"] = PrefValue.Of(-0f),
            ["nan"] = PrefValue.Of(float.NaN),
            ["inf"] = PrefValue.Of(float.NegativeInfinity),
            ["tenth"] = PrefValue.Of(0.1f),
        };
        var back = PrefsFile.Parse(PrefsFile.Serialize(values)).Values;
        // The count catches extra entries, which the loop over the written ones would not see.
        Assert.Equal(values.Count, back.Count);
        // Equals must count NaN as equal to itself for the nan entry to pass, which == on floats
        // does not.
        foreach (var (k, v) in values) Assert.True(v.Equals(back[k]), $"{k}: {v} came back as {back[k]}");
    }

    [Fact]
    public void Without_a_data_folder_the_store_lives_in_memory_and_the_facade_reaches_it()
    {
        using var rt = new Runtime();
        // The static Engine.Prefs acts on the store of the Runtime just made.
        Engine.Prefs.SetInt("a", 1);
        Engine.Prefs.SetString("s", "x");
        // With no folder a frame must still run, and the changed values stay in memory.
        rt.Tick(1 / 60.0);
        Assert.Null(rt.Platform.Prefs.FilePath);
        Assert.Equal(1, Engine.Prefs.GetInt("a"));
        Assert.True(Engine.Prefs.HasKey("s"));
        Engine.Prefs.DeleteAll();
        Assert.False(Engine.Prefs.HasKey("a"));
        Assert.Equal("def", Engine.Prefs.GetString("s", "def"));
    }
}
