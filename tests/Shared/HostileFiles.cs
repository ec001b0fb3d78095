using System.Runtime.InteropServices;

namespace Quibbet.Tests;

/// <summary>
/// What anyone with the user's rights can leave where the game keeps a file: each must be refused
/// quickly with one clear line, never block the game nor feed it without end.
/// </summary>
public static partial class HostileFiles
{
    public enum Kind { Fifo, LinkToDevZero, LinkToOtherFile, Directory }

    public static readonly TheoryData<Kind> All = new() { Kind.Fifo, Kind.LinkToDevZero, Kind.LinkToOtherFile, Kind.Directory };

    /// <summary>The words the refusal of <paramref name="kind"/> holds.</summary>
    public static string Refusal(Kind kind) => kind switch
    {
        Kind.Fifo => "is a FIFO, not a regular file",
        Kind.Directory => "is a directory, not a regular file",
        _ => "is a symbolic link",
    };

    /// <summary>
    /// Puts <paramref name="kind"/> at <paramref name="path"/> (removing what stood there). A link to
    /// another file points at a copy of a password file beside it, which must stay as it is.
    /// </summary>
    public static void Plant(string path, Kind kind)
    {
        if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
        else if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        switch (kind)
        {
            case Kind.Fifo:
                if (mkfifo(path, 0b110_000_000) != 0) throw new IOException($"mkfifo {path}: {Marshal.GetLastPInvokeErrorMessage()}");
                break;
            case Kind.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Kind.LinkToOtherFile:
                var victim = VictimOf(path);
                File.WriteAllText(victim, VictimText);
                File.CreateSymbolicLink(path, victim);
                break;
            case Kind.Directory:
                Directory.CreateDirectory(path);
                break;
        }
    }

    public const string VictimText = "root:x:0:0:root:/root:/bin/bash\n";

    /// <summary>The file a planted link points at.</summary>
    public static string VictimOf(string path) => path + ".victim";

    /// <summary>Fails when a planted link's target was changed.</summary>
    public static void AssertVictimUntouched(string path, Kind kind)
    {
        if (kind != Kind.LinkToOtherFile) return;
        Assert.Equal(VictimText, File.ReadAllText(VictimOf(path)));
    }

    /// <summary>
    /// Runs <paramref name="work"/> and fails, instead of hanging, when it has not ended within
    /// <paramref name="seconds"/> (a guard against a blocked open, not a speed target).
    /// </summary>
    public static T Ends<T>(Func<T> work, int seconds = 30)
    {
        var task = Task.Factory.StartNew(work, TaskCreationOptions.LongRunning);
        Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(seconds)), $"still running after {seconds} s (blocked on a FIFO, or reading without end)");
        return task.GetAwaiter().GetResult();
    }

    public static void Ends(Action work, int seconds = 30) => Ends(() => { work(); return 0; }, seconds);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int mkfifo(string path, int mode);
}
