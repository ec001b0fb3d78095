/*
 * Checks SafeFile's reads and writes on three sorts of path: something that is not a regular file,
 * a missing file and a regular one. The first two tests plant an obstacle at runs.jsonl, try the
 * opens and look for a refusal message and for side effects. The other two pin down what callers
 * rely on with ordinary files: null for a missing file on reading, a size bound that includes its
 * limit, and what each FileMode does to existing content.
 */
using Quibbet.Tests;
using static Quibbet.Tests.HostileFiles;

namespace Quibbet.Engine.Tests.Prefs;

public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-safefile-").FullName;
    private string FilePath => Path.Combine(_dir, "runs.jsonl");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [MemberData(nameof(All), MemberType = typeof(HostileFiles))]
    public void Every_open_refuses_what_is_not_a_regular_file_at_once_and_changes_nothing(Kind kind)
    {
        Plant(FilePath, kind);
        var refusals = new List<string>();
        // Runs one open inside Ends, demands an IOException or a subclass of it, and keeps its
        // message for the comparison below.
        void Refused(Action open) => refusals.Add(Assert.IsAssignableFrom<IOException>(Record.Exception(() => Ends(open))).Message);

        Refused(() => SafeFile.ReadAll(FilePath, 1024));
        // OpenRead returns null for a missing file, hence the conditional Dispose.
        Refused(() => SafeFile.OpenRead(FilePath)?.Dispose());
        foreach (var mode in new[] { FileMode.Append, FileMode.Create, FileMode.OpenOrCreate, FileMode.Open, FileMode.Truncate })
            Refused(() => SafeFile.OpenForWrite(FilePath, mode).Dispose());
        Refused(() => SafeFile.Append(FilePath, "{\"score\":3}\n"u8));

        // All eight attempts, two reads, five modes and one append, must give the same message, so
        // a caller can show it whichever way it opened the file.
        Assert.All(refusals, m => Assert.Equal($"{FilePath} {Refusal(kind)}", m));
        Assert.Equal($"{FilePath} {Refusal(kind)}", SafeFile.Refusal(FilePath));
        AssertVictimUntouched(FilePath, kind);
        // A planted directory must still be there, and no other kind may have turned into one.
        Assert.Equal(kind == Kind.Directory, Directory.Exists(FilePath));
    }

    [Fact]
    public void A_link_to_a_directory_or_a_dangling_link_is_refused_and_nothing_is_made_through_it()
    {
        var target = Path.Combine(_dir, "made-through-the-link");
        // The target does not exist, so an append that followed the link would create it, which
        // the File.Exists check below would catch.
        File.CreateSymbolicLink(FilePath, target);
        var e = Assert.IsAssignableFrom<IOException>(Record.Exception(() => SafeFile.OpenForWrite(FilePath, FileMode.Append)));
        Assert.Equal($"{FilePath} is a symbolic link", e.Message);
        Assert.False(File.Exists(target));
        Assert.Throws<IOException>(() => SafeFile.ReadAll(FilePath, 10));

        File.Delete(FilePath);
        File.CreateSymbolicLink(FilePath, _dir);
        Assert.Equal($"{FilePath} is a symbolic link", Assert.Throws<IOException>(() => SafeFile.ReadAll(FilePath, 10)).Message);
    }

    [Fact]
    public void A_regular_file_reads_whole_within_its_bound_and_is_refused_past_it()
    {
        // A missing file is an answer and not an error: both reads give null, and Refusal has
        // nothing to object to.
        Assert.Null(SafeFile.ReadAll(FilePath, 10));
        Assert.Null(SafeFile.OpenRead(FilePath));
        Assert.Null(SafeFile.Refusal(FilePath));

        var data = new byte[300_000];
        new Random(3).NextBytes(data);
        File.WriteAllBytes(FilePath, data);
        // A bound equal to the length still passes. The next line's bound of 262144 is below the
        // 300000 bytes and throws.
        Assert.Equal(data, SafeFile.ReadAll(FilePath, data.Length));
        Assert.Equal($"{FilePath} is larger than 256 KB", Assert.Throws<IOException>(() => SafeFile.ReadAll(FilePath, 256 * 1024)).Message);
        // The leading U+FEFF is written as a byte order mark and must be gone from the text that
        // is read.
        Assert.Equal("\u00e9t\u00e9", SafeFile.ReadAllText(WriteText("\uFEFF\u00e9t\u00e9"), 100));
        // An empty file gives an empty array, which keeps it apart from the null of a missing one,
        // even with a bound of zero.
        Assert.Empty(SafeFile.ReadAll(WriteText(""), 0)!);
        Assert.Equal("1 MB", SafeFile.Size(1 << 20));
        Assert.Equal("1000 bytes", SafeFile.Size(1000));
        Assert.Equal("96.6 MB", SafeFile.Size(PrefsLimits.MaxFileBytes));
    }

    [Fact]
    public void Writes_append_create_and_empty_a_regular_file_as_their_mode_says()
    {
        SafeFile.Append(FilePath, "a\n"u8);
        SafeFile.Append(FilePath, "b\n"u8);
        Assert.Equal("a\nb\n", File.ReadAllText(FilePath));
        using (var fs = SafeFile.OpenForWrite(FilePath, FileMode.OpenOrCreate))
        {
            // The mode keeps the four bytes and starts at position 0, so the X replaces only the
            // first letter.
            Assert.Equal(4, fs.Length);
            fs.Write("X"u8);
        }
        Assert.Equal("X\nb\n", File.ReadAllText(FilePath));
        using (var fs = SafeFile.OpenForWrite(FilePath, FileMode.Create)) fs.Write("new"u8);
        Assert.Equal("new", File.ReadAllText(FilePath));
        // CreateNew refuses a file that exists, and Open, two lines down, one that does not.
        Assert.Throws<IOException>(() => SafeFile.OpenForWrite(FilePath, FileMode.CreateNew));
        File.Delete(FilePath);
        Assert.Throws<FileNotFoundException>(() => SafeFile.OpenForWrite(FilePath, FileMode.Open));
        using (var fs = SafeFile.OpenForWrite(FilePath, FileMode.CreateNew)) fs.Write("made"u8);
        Assert.Equal("made", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// The name comes from the text's length, so two texts of equal length would share one file and
    /// the later would overwrite the earlier.
    /// </summary>
    private string WriteText(string text)
    {
        var path = Path.Combine(_dir, "text-" + text.Length);
        File.WriteAllText(path, text);
        return path;
    }
}
