using R3;

namespace Quibbet.Engine.Platform;

/// <summary>
/// The application facilities of the device the game runs on: preferences, the data folders, the
/// device language, URL opening, focus and pause, HTTP, the native bridge, the device overlays, and
/// the ad network, analytics and social facilities the device registers (null when absent).
/// Game code reaches most of this through <see cref="Application"/> and <see cref="Prefs"/>.
/// </summary>
public sealed class PlatformServices
{
    private readonly Runtime _runtime;
    private readonly Subject<bool> _pauseChanged = new();
    private readonly Subject<bool> _focusChanged = new();
    private readonly List<string> _openedUrls = new();
    private bool _paused, _focused = true;
    private SystemLanguage? _language;
    private HttpFacility? _http;
    private string? _installId;

    internal PlatformServices(Runtime runtime)
    {
        _runtime = runtime;
        Overlays = new OverlayLayer(runtime);
        Prefs = new PreferenceStore(runtime.Log);
    }

    public OverlayLayer Overlays { get; }
    private NativeBridge? _bridge; public NativeBridge Bridge => _bridge ??= new NativeBridge(_runtime);

    /// <summary>The desktop runs the native plugin's stand-in when the device registered its classes in the bridge.</summary>
    public bool HasNativePlugin => _bridge != null && _bridge.HasNativePlugin;

    public PlatformKind Kind => PlatformKind.Desktop;

    /// <summary>Run as the engine's editor would (<c>--editor</c>): the ad manager takes its editor path.</summary>
    public bool IsEditor { get; set; }

    // ---- preferences and folders ----

    public PreferenceStore Prefs { get; }

    private DataFolderLock? _folderLock;
    private SaveProblemNotice? _saveNotice;

    /// <summary>The user's data folder (preferences, device data), or null when nothing is kept on disk (tests).</summary>
    public string? DataFolder { get; private set; }

    /// <summary>
    /// Keeps preferences and device data in <paramref name="folder"/> (null: the user's default,
    /// $XDG_DATA_HOME or ~/.local/share, then "quibbet"). Call once, before the first frame. The folder
    /// is locked until quit: while another copy of the game holds it (after a second's patience) this
    /// throws <see cref="DataFolderInUseException"/>. A folder that cannot be written is played from
    /// (locked read-only, or unlocked with a log line where no lock can be had), and says so at once.
    /// </summary>
    public void SetDataFolder(string? folder)
    {
        if (DataFolder != null) throw new InvalidOperationException($"the data folder is already {DataFolder}");
        var dir = DataFolders.Resolve(folder);
        Directory.CreateDirectory(dir);
        var folderLock = DataFolderLock.Take(dir, TimeSpan.FromSeconds(1));
        if (folderLock.Problem != null)
            _runtime.Log.Write($"warning: the data folder's lock cannot be taken, so another copy of the game on it would go unnoticed: {folderLock.Problem}");
        try { Prefs.AttachFile(Path.Combine(dir, DataFolders.PrefsFileName), _runtime.Log); }
        catch { folderLock.Dispose(); throw; }
        // A folder that cannot be written is told from the start (the note, the log), not at the first change.
        if (!folderLock.Writable) Prefs.Save();
        _folderLock = folderLock;
        DataFolder = dir;
        _installId = null;
    }

    /// <summary>This copy holds its data folder's lock (no other copy can be using the folder).</summary>
    public bool HoldsDataFolderLock => _folderLock is { Problem: null };

    /// <summary>A random id made once per install (kept in the data folder); fixed when there is no folder.</summary>
    public string InstallId => _installId ??= DataFolders.ReadOrCreateInstallId(DataFolder, _runtime.Log);

    // ---- texts ----

    /// <summary>
    /// The words of what the engine and the device draw themselves (the save note, the device's boxes
    /// and ads), looked up by key in the game's string table: the game hands its lookup over when its
    /// content is registered. Without one a key reads as itself.
    /// </summary>
    public Func<string, string>? TextLookup { get; set; }

    /// <summary>The text under <paramref name="key"/>, in the device language.</summary>
    public string Text(string key) => TextLookup is { } lookup ? lookup(key) : key;

    // ---- language ----

    /// <summary>The device language: the one set with <see cref="SetLanguage"/> (<c>--lang</c>), else the system's.</summary>
    public SystemLanguage Language => _language ??= Languages.FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>Overrides the device language with an ISO code ("en", "ko"); throws on a code it does not know.</summary>
    public void SetLanguage(string code)
    {
        var lang = Languages.FromCode(code);
        if (lang == SystemLanguage.Unknown) throw new ArgumentException($"unknown language code \"{code}\"", nameof(code));
        _language = lang;
    }

    public void SetLanguage(SystemLanguage language) => _language = language;

    // ---- frame rate, full screen ----

    public int targetFrameRate { get; set; } = 60;

    /// <summary>A phone's status-bar switch: kept, but the desktop window mode stays the player's choice.</summary>
    public bool FullScreen { get; set; }

    // ---- URLs ----

    /// <summary>
    /// Opens <paramref name="url"/> when it is an https: or mailto: address (anything else is refused
    /// and logged). Every accepted address is recorded in <see cref="OpenedUrls"/>; it reaches the
    /// desktop only when an <see cref="UrlOpener"/> is set (the windowed app sets the desktop's).
    /// </summary>
    public bool OpenURL(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out var reason))
        {
            _runtime.Log.Write($"warning: OpenURL refused \"{UrlPolicy.Printable(url)}\": {reason}");
            LinkFailed();
            return false;
        }
        _openedUrls.Add(url);
        UrlOpener?.Invoke(url);
        return true;
    }

    /// <summary>The string-table key of the note shown when a link cannot be opened.</summary>
    public const string LinkFailedTextKey = "msg_link_failed";

    /// <summary>The string-table key of the note shown when a link cannot be opened and its address went on the clipboard.</summary>
    public const string LinkCopiedTextKey = "msg_link_copied";

    /// <summary>Says on screen that a link could not be opened (the log has why). Main thread.</summary>
    public void LinkFailed() => ShowNote(Text(LinkFailedTextKey));

    /// <summary>
    /// An accepted address that nothing on the desktop could open: it goes on the clipboard, so the
    /// player can paste it in a browser, and the note says so (or only that it failed, when the
    /// clipboard refused it too). Main thread.
    /// </summary>
    public void LinkNotOpened(string url)
    {
        bool copied = CopyToClipboard(url);
        if (!copied) _runtime.Log.Write("warning: OpenURL: the address could not be put on the clipboard either");
        ShowNote(Text(copied ? LinkCopiedTextKey : LinkFailedTextKey));
    }

    // The desktop's opener reports from its worker; the note goes up at the end of the frame.
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _linksFailedInWorkers = new();

    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>Hands accepted addresses to the desktop; null (headless, tests): only recorded.</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>
    /// Sets <see cref="UrlOpener"/> to the desktop's opener: <paramref name="system"/> where the OS has
    /// one that answers at once (it returns null when the address went to a handler, else why not),
    /// else <paramref name="opener"/> (xdg-open), run off the main thread, which reports failure
    /// by its exit code. An address that cannot be opened goes on the clipboard (<see cref="LinkNotOpened"/>).
    /// </summary>
    public void UseDesktopUrlOpener(string opener = "xdg-open", Func<string, string?>? system = null)
    {
        var log = _runtime.Log;
        if (system != null)
        {
            UrlOpener = url =>
            {
                if (system(url) is not { } why) return;
                log.Write($"error: OpenURL: the system could not open the address: {PrintableText.Clean(why)}");
                LinkNotOpened(url);
            };
            return;
        }
        UrlOpener = url => DesktopUrlOpener.Open(url, log, opener, onFailure: () => _linksFailedInWorkers.Enqueue(url));
    }

    // ---- notes and the clipboard ----

    private ScreenNote? _note;

    /// <summary>The short note above the game, or null before the first.</summary>
    public ScreenNote? Note => _note;

    /// <summary>Shows a short line above the game for a few seconds (a new one replaces it).</summary>
    public void ShowNote(string text) => (_note ??= new ScreenNote(_runtime)).Show(text);

    /// <summary>
    /// Puts text on the desktop's clipboard: the window's when one is set (<see cref="ClipboardWriter"/>),
    /// else a clipboard of this runtime's own (headless, tests). False when the desktop refused it.
    /// </summary>
    public bool CopyToClipboard(string text)
    {
        if (ClipboardWriter is { } write && !write(text)) return false;
        ClipboardText = text;
        return true;
    }

    /// <summary>The text last copied.</summary>
    public string? ClipboardText { get; private set; }

    /// <summary>Writes the desktop's clipboard; false when it cannot. Null: only <see cref="ClipboardText"/> keeps it.</summary>
    public Func<string, bool>? ClipboardWriter { get; set; }

    // ---- focus and pause ----

    public bool IsPaused
    {
        get => _paused;
        internal set { if (_paused == value) return; _paused = value; _pauseChanged.OnNext(value); }
    }

    public bool IsFocused
    {
        get => _focused;
        internal set { if (_focused == value) return; _focused = value; _focusChanged.OnNext(value); }
    }

    /// <summary>True when the app went to the background (minimised), false when it came back.</summary>
    public Observable<bool> PauseChanged => _pauseChanged;

    public Observable<bool> FocusChanged => _focusChanged;

    // ---- HTTP and the device's facilities ----

    /// <summary>The app's one HTTP client (made on first use, from any thread).</summary>
    public HttpFacility Http => LazyInitializer.EnsureInitialized(ref _http, static () => new HttpFacility());

    public IAdNetwork? Ads { get; set; }
    public IAnalytics? Analytics { get; set; }
    public ISocial? Social { get; set; }

    internal void EndOfFrame()
    {
        Prefs.EndOfFrame();
        if (!_linksFailedInWorkers.IsEmpty)
        {
            string? last = null;
            while (_linksFailedInWorkers.TryDequeue(out var url)) last = url;
            LinkNotOpened(last!); // one note, and the clipboard holds the latest
        }
        // Saving started to fail: tell the player once, on screen, above the game.
        if (Prefs.WriteProblemCount != (_saveNotice?.ProblemCount ?? 0) && Prefs.WriteProblem is { } problem)
        {
            _saveNotice ??= new SaveProblemNotice(_runtime);
            _saveNotice.Show(problem, Prefs.WriteProblemCount);
        }
        else if (_saveNotice != null && Prefs.WriteProblem == null) _saveNotice.Hide();
    }

    // The HTTP client stays open: requests the device starts in its quit calls (a last log event) may still finish.
    internal void Shutdown()
    {
        var problem = Prefs.Shutdown(_runtime.Log);
        // Said once more at quit, as the app's one closing line, and the exit code tells a script.
        if (problem != null) _runtime.RequestQuit(1, $"progress can't be saved: {problem}");
        _folderLock?.Dispose();
        _folderLock = null;
    }
}
