/*
 * Tests what game code reads and calls through the static Application class, and the platform
 * services behind it: opening addresses, language, data folder, focus and quitting. Tests that
 * need an engine construct a Runtime first, and Application then answers from it, so a value set
 * on rt.Platform is read back through the static members. The locale and XDG tests need no
 * Runtime: they hand the lookup a function over a dictionary, which keeps the machine's own
 * environment out of the result.
 */
using R3;

namespace Quibbet.Engine.Tests.Platform;

public class ApplicationTests
{
    /// <summary>
    /// An address passes only as well-formed https, or as mailto with a recipient. The newline row
    /// starts with a valid https address, so checking the prefix alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/en/service/privacy", true)]
    [InlineData("mailto:support@example.com?subject=", true)]
    [InlineData("http://example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("quibbet-father://api", false)]
    [InlineData("https://example.com/\n--help", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData("/relative/path", false)]
    [InlineData("mailto:", false)]
    [InlineData("", false)]
    public void OpenURL_opens_only_secure_web_and_mail_addresses(string url, bool opened)
    {
        using var rt = new Runtime();
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        var handed = new List<string>();
        // Replacing the opener keeps the test from starting a real browser and records what would
        // have been handed to it.
        rt.Platform.UrlOpener = handed.Add;

        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), rt.Platform.OpenedUrls);
        // The opener must get exactly the addresses the platform records, so for a refused one
        // both lists stay empty.
        Assert.Equal(rt.Platform.OpenedUrls, handed);
        // The log keeps one line per entry: the row with a newline in its address must still give
        // a warning without a raw line break.
        if (!opened) Assert.Contains(log, l => l.StartsWith("warning: OpenURL refused") && !l.Contains('\n'));
    }

    /// <summary>
    /// The opens column is turned round on its way into the opener: "" becomes null, which means a
    /// handler took the address, while null becomes the error text.
    /// </summary>
    [Theory]
    [InlineData(null, true, "https://example.com/en/service/terms", "msg_link_copied")] // nothing took it: on the clipboard
    [InlineData(null, false, null, "msg_link_failed")]                                   // the clipboard refused it too
    [InlineData("", true, null, null)]                                                   // opened: no note, the clipboard untouched
    public void An_address_the_systems_opener_cannot_open_goes_on_the_clipboard_with_a_note(string? opens, bool clipboardTakes, string? clipboard, string? note)
    {
        using var rt = new Runtime();
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        // The writer's answer decides the outcome after a failed open: true leaves the address in
        // ClipboardText, false leaves that null and changes the note.
        rt.Platform.ClipboardWriter = _ => clipboardTakes;
        // The Windows and macOS way: the system's opener answers at once (null: a handler took it).
        rt.Platform.UseDesktopUrlOpener(system: _ => opens == "" ? null : "no handler for https");
        // True in all three rows, even where the opener reports an error: the result says the
        // address was accepted, not that a page was opened.
        Assert.True(Application.OpenURL("https://example.com/en/service/terms"));
        Assert.Equal(clipboard, rt.Platform.ClipboardText);
        // A note that is missing and one that has been closed both count as null here.
        Assert.Equal(note, rt.Platform.Note is { IsOpen: true } n ? n.Text : null);
        if (note != null) Assert.Contains(log, l => l == "error: OpenURL: the system could not open the address: no handler for https");
    }

    /// <summary>
    /// The variables are asked in the order of the parameters, and the first that names a language
    /// wins. From "ko:en" the first entry is taken, and what follows the language code, as in
    /// "de_DE@euro", does not matter.
    /// </summary>
    [Theory]
    [InlineData("ko:en", null, null, "en_US.UTF-8", SystemLanguage.Korean)]
    [InlineData(null, null, null, "ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData(null, "C", null, "ko_KR.UTF-8", SystemLanguage.Korean)]    // "C" says nothing
    [InlineData(null, "en_GB.UTF-8", null, "ko_KR.UTF-8", SystemLanguage.English)] // LC_ALL wins over LANG
    [InlineData(null, null, "ko_KR", "en_US", SystemLanguage.Korean)]       // LC_MESSAGES before LANG
    [InlineData(null, null, null, "de_DE@euro", SystemLanguage.German)]
    public void The_system_language_follows_the_locale_variables(string? language, string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // A variable stored as null and one that is absent look the same to the lookup, so a null
        // in a row means unset.
        Assert.Equal(expected, Languages.FromEnvironment(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void The_language_option_overrides_the_system_and_unknown_codes_are_refused()
    {
        using var rt = new Runtime();
        rt.Platform.SetLanguage("ko");
        Assert.Equal(SystemLanguage.Korean, Application.systemLanguage);
        rt.Platform.SetLanguage("en");
        Assert.Equal(SystemLanguage.English, Application.systemLanguage);
        // An unknown code throws instead of falling back to some default language.
        Assert.Throws<ArgumentException>(() => rt.Platform.SetLanguage("xx"));
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME gets the game's folder name appended; an empty one counts as
    /// unset, so the path is built from HOME.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/p", "/data/xdg/quibbet")]
    [InlineData("relative/xdg", "/home/p", "/home/p/.local/share/quibbet")] // a relative XDG_DATA_HOME is invalid
    [InlineData("", "/home/p", "/home/p/.local/share/quibbet")]
    public void The_default_data_folder_is_the_xdg_one(string xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolders.DefaultFolder(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void Folders_quit_focus_and_facilities_come_from_the_runtime()
    {
        var dir = Directory.CreateTempSubdirectory("qb-app-").FullName;
        try
        {
            // Declared inside the try so that the Runtime is disposed, and lets go of the data
            // folder, before the finally block deletes it.
            using var rt = new Runtime();
            // Until SetDataFolder is called the path is an empty string, not null.
            Assert.Equal("", Application.persistentDataPath);
            rt.Platform.SetDataFolder(dir);
            Assert.Equal(dir, Application.persistentDataPath);
            Assert.EndsWith("StreamingAssets", Application.streamingAssetsPath);
            var id = Application.installId;
            Assert.True(Guid.TryParse(id, out _));
            // The id is stored as text in the data folder; Trim allows for a line end in the file.
            Assert.Equal(id, File.ReadAllText(Path.Combine(dir, "install_id")).Trim());

            Assert.False(Application.HasNativePlugin);
            Assert.Null(rt.Platform.Ads);
            Assert.Equal(PlatformKind.Desktop, Application.platform);
            Assert.False(string.IsNullOrEmpty(Application.operatingSystem));
            Assert.False(string.IsNullOrEmpty(Application.engineVersion));
            Application.fullScreen = false; // a no-op on the desktop, but it answers what was set
            Assert.False(Application.fullScreen);

            var focus = new List<bool>();
            using var sub = rt.Platform.FocusChanged.Subscribe(focus.Add);
            rt.SetApplicationFocus(false);
            rt.SetApplicationFocus(false);
            rt.SetApplicationFocus(true);
            // Three calls give two events, because repeating the current state raises none. The
            // first false does raise one, so a new Runtime counts as focused, and subscribing does
            // not replay that starting state.
            Assert.Equal(new[] { false, true }, focus);

            Application.Quit();
            Assert.False(rt.HasQuit); // at the end of the frame
            // Quit only makes a request; it takes this Tick to carry it out.
            rt.Tick(1 / 60.0);
            Assert.True(rt.HasQuit);
        }
        finally { Directory.Delete(dir, true); }
    }
}
