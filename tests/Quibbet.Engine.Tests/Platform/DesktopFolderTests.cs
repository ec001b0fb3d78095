/*
 * Checks which folders DataFolders picks for data, logs and pictures on Linux, Windows and macOS.
 * Most tests name the system outright and pass an environment made by Env, so one machine can
 * check all three. The last test is the exception: it uses the process's real variables and
 * applies on Linux only.
 */
namespace Quibbet.Engine.Tests.Platform;

/// <summary>Where each desktop keeps the game's data, its log and the player's screenshots.</summary>
public class DesktopFolderTests
{
    /// <summary>
    /// Takes names and values in turn, so the count must be even; an odd one runs past the end of
    /// the array. A name given twice keeps its last value, and an unknown name answers null.
    /// </summary>
    private static Func<string, string?> Env(params string[] pairs)
    {
        var env = new Dictionary<string, string?>();
        for (int i = 0; i < pairs.Length; i += 2) env[pairs[i]] = pairs[i + 1];
        return n => env.GetValueOrDefault(n);
    }

    /// <summary>
    /// These three are the least each system is given; rows add variables by spreading them into a
    /// new array, which leaves the shared ones unchanged.
    /// </summary>
    private static readonly string[] Linux = { "HOME", "/home/p" };
    private static readonly string[] Windows = { "APPDATA", @"C:\Users\p\AppData\Roaming", "LOCALAPPDATA", @"C:\Users\p\AppData\Local", "USERPROFILE", @"C:\Users\p" };
    private static readonly string[] Mac = { "HOME", "/Users/p" };

    /// <summary>
    /// Letter case is part of the expected paths: Linux uses "quibbet" for data and logs but
    /// "Quibbet" for pictures, and the other two use "Quibbet" throughout.
    /// </summary>
    public static TheoryData<DesktopOs, string[], string, string, string> Folders => new()
    {
        // os, environment, data, log, pictures
        { DesktopOs.Linux, Linux, "/home/p/.local/share/quibbet", "/home/p/.local/state/quibbet", "/home/p/Pictures/Quibbet" },
        { DesktopOs.Linux, [.. Linux, "XDG_DATA_HOME", "/d", "XDG_STATE_HOME", "/s", "XDG_PICTURES_DIR", "/pics"], "/d/quibbet", "/s/quibbet", "/pics/Quibbet" },
        // Relative XDG values are invalid and ignored.
        { DesktopOs.Linux, [.. Linux, "XDG_DATA_HOME", "d", "XDG_STATE_HOME", "s", "XDG_PICTURES_DIR", "pics"], "/home/p/.local/share/quibbet", "/home/p/.local/state/quibbet", "/home/p/Pictures/Quibbet" },
        { DesktopOs.Windows, Windows, @"C:\Users\p\AppData\Roaming\Quibbet", @"C:\Users\p\AppData\Local\Quibbet\Logs", @"C:\Users\p\Pictures\Quibbet" },
        // Without the variables Windows sets, the profile's usual places.
        { DesktopOs.Windows, ["USERPROFILE", @"C:\Users\q"], @"C:\Users\q\AppData\Roaming\Quibbet", @"C:\Users\q\AppData\Local\Quibbet\Logs", @"C:\Users\q\Pictures\Quibbet" },
        { DesktopOs.MacOS, Mac, "/Users/p/Library/Application Support/Quibbet", "/Users/p/Library/Logs/Quibbet", "/Users/p/Pictures/Quibbet" },
        // macOS ignores the XDG variables a shell may carry over.
        { DesktopOs.MacOS, [.. Mac, "XDG_DATA_HOME", "/d", "XDG_PICTURES_DIR", "/pics"], "/Users/p/Library/Application Support/Quibbet", "/Users/p/Library/Logs/Quibbet", "/Users/p/Pictures/Quibbet" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Each_desktop_has_its_own_folders(DesktopOs os, string[] env, string data, string log, string pictures)
    {
        Assert.Equal(data, DataFolders.DefaultFolder(os, Env(env)));
        Assert.Equal(log, DataFolders.LogFolder(os, Env(env)));
        // The reader that returns null stands for a missing user-dirs file, so only the
        // environment can decide the pictures folder.
        Assert.Equal(pictures, DataFolders.PicturesFolder(os, Env(env), _ => null));
    }

    [Fact]
    public void Windows_takes_its_known_pictures_folder_where_it_was_moved()
    {
        // The known folder passed last wins over the profile, which alone would give
        // C:\Users\p\Pictures\Quibbet.
        Assert.Equal(@"D:\OneDrive\Bilder\Quibbet", DataFolders.PicturesFolder(DesktopOs.Windows, Env(Windows), _ => null, @"D:\OneDrive\Bilder"));
    }

    /// <summary>
    /// A value counts only in double quotes and when it starts with $HOME or is an absolute path:
    /// "$HOME/Bilder" becomes /home/p/Bilder, then Quibbet is appended. Other lines and surrounding
    /// spaces are skipped, and any other form falls back to Pictures under HOME.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/p/Bilder/Quibbet")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n  XDG_PICTURES_DIR=\"/media/pics\"  \n", "/media/pics/Quibbet")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"\n", "/home/p/Quibbet")]                    // turned off: the home folder itself
    [InlineData("XDG_PICTURES_DIR=\"relative/pics\"\n", "/home/p/Pictures/Quibbet")]  // not a form the file takes
    [InlineData("XDG_PICTURES_DIR=\"$OTHER/x\"\n", "/home/p/Pictures/Quibbet")]
    [InlineData("XDG_PICTURES_DIR=/unquoted\n", "/home/p/Pictures/Quibbet")]
    [InlineData(null, "/home/p/Pictures/Quibbet")]                                   // no file
    public void Linux_reads_the_pictures_folder_from_user_dirs(string? file, string expected)
    {
        // Captures the path the reader is asked for, to prove that XDG_CONFIG_HOME locates the
        // file.
        string? asked = null;
        Assert.Equal(expected, DataFolders.PicturesFolder(DesktopOs.Linux, Env([.. Linux, "XDG_CONFIG_HOME", "/cfg"]), p => { asked = p; return file; }));
        Assert.Equal("/cfg/user-dirs.dirs", asked);
    }

    /// <summary>
    /// On another system the test returns early and counts as passed.
    /// </summary>
    [Fact]
    public void On_linux_the_real_folders_follow_the_xdg_variables()
    {
        // This process's own lookups, through the variables the tests run with.
        if (DataFolders.CurrentOs != DesktopOs.Linux) return;
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        // Works out the rule separately: an empty or relative XDG_STATE_HOME is passed over for
        // .local/state under HOME.
        var expected = !string.IsNullOrEmpty(state) && Path.IsPathRooted(state)
            ? Path.Combine(state, "quibbet")
            : Path.Combine(Environment.GetEnvironmentVariable("HOME") ?? "", ".local", "state", "quibbet");
        Assert.Equal(expected, DataFolders.DefaultLogFolder());
    }
}
