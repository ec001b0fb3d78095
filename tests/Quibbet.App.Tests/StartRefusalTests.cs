/*
 * Each test puts something unusable where the game expects its data folder or its script, starts
 * the game through GameProcess and checks for exit code 1 and a single stderr line that names the
 * cause. A game that blocks or reads without end instead fails at GameProcess's 60 s limit, which
 * throws.
 */
using System.Diagnostics;

namespace Quibbet.App.Tests;

/// <summary>Folders and scripts the game cannot use: one line on stderr and exit 1, at once, with nothing else printed.</summary>
[Collection("game processes")]
public class StartRefusalTests
{
    public enum Folder { DeviceIsAFile, DeviceIsADanglingLink, DataDirIsADanglingLink, DataDirIsAFile, ProcSelf }

    [Theory]
    [InlineData(Folder.DeviceIsAFile, "its \"device\" is a file, not a folder")]
    [InlineData(Folder.DeviceIsADanglingLink, "its \"device\" is a link to \"/nonexistent/device\", which does not exist")]
    [InlineData(Folder.DataDirIsADanglingLink, "it is a link to \"/nonexistent/data\", which does not exist")]
    [InlineData(Folder.DataDirIsAFile, "it is a file, not a folder")]
    [InlineData(Folder.ProcSelf, "its \"device\" cannot be made as a folder")]   // no folder can be made there, and not for want of writing
    public void A_data_folder_the_device_cannot_live_in_is_refused_in_one_line(Folder kind, string says)
    {
        using var game = new GameProcess();
        // GameProcess creates its scratch folder but not the data folder inside it, so each case
        // is free to put a folder, a file or a link at that path.
        string dir = game.DataDir;
        switch (kind)
        {
            case Folder.DeviceIsAFile: Directory.CreateDirectory(dir); File.WriteAllText(Path.Combine(dir, "device"), ""); break;
            case Folder.DeviceIsADanglingLink: Directory.CreateDirectory(dir); File.CreateSymbolicLink(Path.Combine(dir, "device"), "/nonexistent/device"); break;
            case Folder.DataDirIsADanglingLink: File.CreateSymbolicLink(dir, "/nonexistent/data"); break;
            case Folder.DataDirIsAFile: File.WriteAllText(dir, "not a folder"); break;
            // This folder exists, so the refusal comes only when "device" is to be made in it.
            case Folder.ProcSelf: dir = "/proc/self"; break;
        }
        // The frame limit lets a game that starts after all end by itself, so the test fails on
        // its exit code and not on the timeout.
        var r = game.Run("--headless", "--frames", "10", "--data-dir", dir);
        Assert.Equal(1, r.Code);
        var line = Assert.Single(r.ErrLines);
        Assert.StartsWith("quibbet: cannot use the data folder ", line);
        Assert.Contains(says, line);
    }

    public enum ScriptKind { Fifo, DevZero, Folder, Oversized, HostileLine }

    [Theory]
    [InlineData(ScriptKind.Fifo, "is not a plain file")]
    [InlineData(ScriptKind.DevZero, "\"/dev/zero\" is not a plain file")]
    [InlineData(ScriptKind.Folder, "is a folder, not a file")]
    [InlineData(ScriptKind.Oversized, "\"big.txt\" is larger than 64 MB")]
    [InlineData(ScriptKind.HostileLine, "line 2: unknown command \"\\e]0;owned\\x07")]
    public void A_script_that_is_not_a_small_plain_file_is_refused_without_reading_it_all(ScriptKind kind, string says)
    {
        using var game = new GameProcess();
        string path = Path.Combine(game.Folder, "script.txt");
        switch (kind)
        {
            // Opening a FIFO to read waits for a writer, so the game has to look at the kind of
            // file before it opens it.
            case ScriptKind.Fifo: Process.Start("mkfifo", new[] { path })!.WaitForExit(); break; // nobody ever writes to it
            case ScriptKind.DevZero: path = "/dev/zero"; break;
            case ScriptKind.Folder: path = game.Folder; break;
            case ScriptKind.Oversized:
                path = Path.Combine(game.Folder, "big.txt");
                // One byte over the limit: 64 × 1,048,576 + 1 = 67,108,865.
                using (var f = File.Create(path)) f.SetLength((64L << 20) + 1); // sparse: costs no disk
                break;
            case ScriptKind.HostileLine: File.WriteAllText(path, "at 0 tap\nat 1 \u001b]0;owned\u0007" + new string('x', 4000) + "\n"); break;
        }
        var r = game.Run("--headless", "--data-dir", game.DataDir, "--script", path);
        Assert.Equal(1, r.Code);
        var line = Assert.Single(r.ErrLines);
        Assert.Contains(says, line);
        Assert.DoesNotContain('\u001b', line);
        Assert.True(line.Length < 320, line); // the command list grew by minimize and restore
    }
}
