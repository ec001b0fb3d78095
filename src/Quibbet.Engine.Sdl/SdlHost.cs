using System.Diagnostics;
using System.Numerics;
using Quibbet.Engine.Hosting;
using R3;
using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// The desktop window: opens it, attaches the drawing, sprite, audio and video backends to the
/// runtime, and runs the frame loop (events in order into the engine's input, one Tick with the
/// measured frame time, present). The CPU time of a frame is measured apart from present and vsync.
/// </summary>
public sealed unsafe partial class SdlHost : IDisposable
{
    private readonly Runtime _runtime;
    private readonly SdlHostOptions _options;
    private readonly SDL_Window* _window;
    private readonly SDL_Renderer* _renderer;
    private readonly SdlInputMap _input;
    private readonly GlyphAtlas _glyphs;
    private readonly TextureAtlas _atlas;
    private readonly HashSet<Sprite> _lateFailed = new();
    private readonly Dictionary<SDL_JoystickID, IntPtr> _gamepads = new();
    private readonly ScreenshotWriter _screenshots;
    private readonly IDisposable _pauseSubscription;
    private bool _running, _disposed, _fullscreen;
    private bool _focusedOnce; // focus lost counts only once the window has had the focus
    private string _title;

    public SdlDrawSink Sink { get; }
    public SdlSpriteDecoder Sprites { get; }
    public SdlAudioBackend Audio { get; }
    public SdlVideoBackend Video { get; }

    /// <summary>Runs after each presented frame (stats collection).</summary>
    public Action? FrameEnded { get; set; }

    /// <summary>Microseconds of our work in the last frame: events, Tick and building the draw calls.</summary>
    public long LastCpuMicros { get; private set; }

    /// <summary>Microseconds the last present took (the renderer's own work plus any vsync wait).</summary>
    public long LastPresentMicros { get; private set; }

    /// <summary>Microseconds of the last frame spent walking the canvases and building the draw calls (part of the CPU time).</summary>
    public long LastDrawMicros { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Mouse wheel events the window has had (the game reads none; they show the wheel still arrives).</summary>
    public long WheelEvents { get; private set; }
    public string RendererName { get; }
    public bool VSyncOn { get; }
    /// <summary>SDL's software renderer on the window framebuffer (no GPU): every pixel drawn costs CPU.</summary>
    public bool IsSoftwareRenderer { get; }

    public SdlHost(Runtime runtime, SdlHostOptions? options = null)
    {
        _runtime = runtime;
        _options = options ?? new SdlHostOptions();
        // One physical press is one press: under a window manager SDL's X11 XInput2 path delivers a
        // mouse press twice (the copy a moment later, same button and place), and no timing tells it
        // from a second click once a slow frame reads both together. The core X events carry what
        // the game uses: the pointer (a touchscreen's too, which X emulates for them), the buttons
        // and the wheel; gamepads do not come through X at all.
        SDL3.SDL_SetHint("SDL_VIDEO_X11_XINPUT2", "0"); // SDL_HINT_VIDEO_X11_XINPUT2, not named by the binding
        AppIdentity.Declare();
        if (!SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS | SDL_InitFlags.SDL_INIT_GAMEPAD))
            throw new InvalidOperationException("cannot open a window: " + SDL3.SDL_GetError());
        var choice = RendererChoice.Decide(_options.Renderer);
        // The software renderer then draws straight into the window's framebuffer (X shared memory), not through a GL texture.
        if (choice.IsSoftware) SDL3.SDL_SetHint(SDL3.SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (_options.Fullscreen) flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
        _fullscreen = _options.Fullscreen;
        _title = _options.Title;
        var (width, height, fitLine) = FitToScreen();
        _window = SDL3.SDL_CreateWindow(_options.Title, width, height, flags);
        if (_window == null) throw new InvalidOperationException("cannot open a window: " + SDL3.SDL_GetError());
        _renderer = SDL3.SDL_CreateRenderer(_window, choice.Driver!);
        if (_renderer == null)
        {
            var why = SDL3.SDL_GetError();
            SDL3.SDL_DestroyWindow(_window);
            SDL3.SDL_Quit();
            throw new InvalidOperationException($"cannot create the renderer \"{choice.Driver ?? "default"}\": {why} (renderers here: {string.Join(", ", RendererChoice.Available())}, or auto)");
        }
        RendererName = SDL3.SDL_GetRendererName(_renderer) ?? "?";
        IsSoftwareRenderer = RendererName == RendererChoice.Software;
        // The software renderer has no real vsync: SDL would imitate it with a precise delay that spins;
        // the frame loop's own pacing sleeps instead.
        VSyncOn = _options.VSync && !IsSoftwareRenderer && SDL3.SDL_SetRenderVSync(_renderer, 1);
        SDL3.SDL_SetWindowMinimumSize(_window, 64, 64);
        SetIcon();
        UpdateScreenSize();

        _input = new SdlInputMap(runtime, SDL3.SDL_GetTicksNS());
        _atlas = new TextureAtlas(_renderer, runtime.Log, IsSoftwareRenderer ? 512 : 2048);
        _glyphs = new GlyphAtlas(_atlas);
        NativeHeap.LimitArenas(2);
        NativeHeap.MapLargeBlocks(256 * 1024);
        Sprites = new SdlSpriteDecoder(_renderer, _atlas, runtime.Log, runtime.Resources.Reads, IsSoftwareRenderer);
        UpdateScreenSize();
        Sink = new SdlDrawSink(_renderer, _glyphs, _atlas.White, LoadLate, IsSoftwareRenderer);
        Sprites.Releasing = Sink.Release;
        // The note goes through the main thread's queue, which the frame drains anyway.
        _screenshots = new ScreenshotWriter(_renderer, runtime.Log, (path, problem) => runtime.MainThread.Post(() => runtime.Platform.ShowNote(problem == null
            ? "Screenshot saved: " + Path.GetFileName(path)
            : "Screenshot not saved: " + problem)));
        Audio = new SdlAudioBackend(runtime.Log, _options.Audio, runtime.Resources.Reads);
        Video = new SdlVideoBackend(runtime, _renderer);

        runtime.Resources.SpriteDecoder = Sprites;
        runtime.AudioBackend = Audio;
        runtime.VideoBackend = Video;
        runtime.Draw = DrawFrame;
        var script = ScriptServices.Of(runtime);
        script.RegisterCommand("screenshot", args =>
        {
            if (args.Count != 1) { runtime.Log.Write("warning: screenshot needs one file name"); return; }
            SaveScreenshot(args[0]);
        });
        // The window's own minimise and restore: the window system's answer puts the app in the background and back.
        script.RegisterCommand("minimize", _ => SDL3.SDL_MinimizeWindow(_window));
        script.RegisterCommand("restore", _ => SDL3.SDL_RestoreWindow(_window));
        _pauseSubscription = runtime.Platform.PauseChanged.Subscribe(Audio, static (paused, audio) => audio.SetDevicePaused(paused));
        // The desktop has no share sheet: a shared line goes on the clipboard.
        runtime.Platform.ClipboardWriter = static text => SDL3.SDL_SetClipboardText(text);
        if (fitLine != null) runtime.Log.Write(fitLine);
        runtime.Log.Write($"window: {width}x{height}, renderer {RendererName} ({choice.Reason}), vsync {(VSyncOn ? "on" : "off")}");
    }

    // The primary display's usable area (without panels and docks), as the window opens there.
    private (int Width, int Height, string? Line) FitToScreen()
    {
        if (_options.Fullscreen) return (_options.Width, _options.Height, null);
        SDL_Rect usable = default;
        var display = SDL3.SDL_GetPrimaryDisplay();
        bool known = display != 0 && SDL3.SDL_GetDisplayUsableBounds(display, &usable);
        return SdlHostOptions.Fit(_options.Width, _options.Height, _options.SizeGiven, known ? usable.w : 0, known ? usable.h : 0);
    }

    /// <summary>Opens an address with the system's handler (SDL's opener); false, with SDL's reason in <paramref name="why"/>, when it cannot.</summary>
    public static bool OpenUrl(string url, out string why)
    {
        why = "";
        if (SDL3.SDL_OpenURL(url)) return true;
        why = SDL3.SDL_GetError() ?? "no reason given";
        return false;
    }

    /// <summary>F12: a numbered shot in the screenshot folder, with a note on screen when it is written or why not.</summary>
    private void TakePlayerScreenshot() => _screenshots.RequestAnnounced(_screenshots.NextNumberedName(_options.ScreenshotFolder ?? ""));

    private void SetIcon()
    {
        var path = _options.IconPath ?? Path.Combine(_runtime.Resources.RootFolder, "Img", "icon.png");
        if (!File.Exists(path)) return;
        var icon = SDL3.SDL_LoadPNG(path);
        if (icon == null) return;
        SDL3.SDL_SetWindowIcon(_window, icon);
        SDL3.SDL_DestroySurface(icon);
    }

    private void UpdateScreenSize()
    {
        int w, h;
        if (SDL3.SDL_GetWindowSizeInPixels(_window, &w, &h))
        {
            _runtime.Screen.SetSize(w, h);
            // The largest scale a canvas takes in this window, whichever side it matches.
            Sprites?.DrawScaleChanged(MathF.Max(w / _options.ReferenceWidth, h / _options.ReferenceHeight));
        }
        _runtime.Screen.dpi = 96f * SDL3.SDL_GetWindowDisplayScale(_window);
    }

    /// <summary>The window's title (main thread).</summary>
    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            SDL3.SDL_SetWindowTitle(_window, _title);
        }
    }

    /// <summary>Writes a PNG of the window as it is drawn this frame (or the next one, when called after drawing).</summary>
    public void SaveScreenshot(string path) => _screenshots.Request(path);

    /// <summary>Switches between a window and desktop fullscreen.</summary>
    public void ToggleFullscreen()
    {
        _fullscreen = !_fullscreen;
        SDL3.SDL_SetWindowFullscreen(_window, _fullscreen);
    }

    /// <summary>Runs frames until the app quits (window closed, quit asked, or the frame limit).</summary>
    public void Run()
    {
        _running = true;
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        double deadline = 0;
        while (_running && !_runtime.HasQuit)
        {
            long frameStart = clock.ElapsedTicks;
            double dt = (frameStart - last) / (double)Stopwatch.Frequency;
            last = frameStart;

            if (_runtime.Platform.IsPaused)
            {
                // Minimised: nothing to draw, nothing ticking. Sleep until the window system has news
                // (or a script's next look at its clock), answer it, and keep the host's clock going.
                SDL3.SDL_WaitEventTimeout(null, 100);
                _input.BeginFrame(SDL3.SDL_GetTicksNS(), _runtime.Time.realtimeSinceStartup + dt);
                PumpEvents();
                if (!_running) break;
                _runtime.Tick(dt);
                deadline = 0;
                continue;
            }

            if (FrameCount > 0)
            {
                _pacing.Add(dt);
                if (dt > LongFrameSeconds) NoteLongFrame(dt);
            }
            // Every collection counts in generation 0: the older ones are read only after one.
            int gen0 = GC.CollectionCount(0);
            if (gen0 != _gcAtFrameStart.Item1) _gcAtFrameStart = (gen0, GC.CollectionCount(1), GC.CollectionCount(2));
            double step = FrameCount == 0 ? 1.0 / Math.Max(1, _runtime.Platform.targetFrameRate) : dt;
            _input.BeginFrame(SDL3.SDL_GetTicksNS(), _runtime.Time.realtimeSinceStartup + step);
            PumpEvents();
            long eventsEnd = clock.ElapsedTicks;
            if (!_running) break;
            // Pictures decoded again for a grown window go in before this frame draws.
            Sprites.Refresh(_runtime.Resources.PreloadFrameBudget);
            _runtime.Tick(step);
            Audio.SyncVolumes();
            long cpuEnd = clock.ElapsedTicks;
            LastCpuMicros = (cpuEnd - frameStart) * 1_000_000 / Stopwatch.Frequency;

            SDL3.SDL_RenderPresent(_renderer);
            long presentEnd = clock.ElapsedTicks;
            LastPresentMicros = (presentEnd - cpuEnd) * 1_000_000 / Stopwatch.Frequency;
            // The frame that quits runs the shutdown (the final save): no frame of play, as a closed window's is none.
            if (!_runtime.HasQuit) _split.Add(FrameCount, eventsEnd - frameStart, LastDrawMicros, cpuEnd - frameStart, presentEnd - cpuEnd);
            FrameCount++;
            if (FrameCount == 1) LogFirstFrame();
            TrimAfterUploads();
            FrameEnded?.Invoke();
            if (_options.MaxFrames > 0 && FrameCount >= _options.MaxFrames) { _runtime.DoQuit(); break; }

            // Keep to the engine's target rate when vsync does not (no vsync, or a faster display).
            int target = _runtime.Platform.targetFrameRate;
            if (target > 0)
            {
                double now = clock.ElapsedTicks / (double)Stopwatch.Frequency;
                deadline = Math.Max(deadline + 1.0 / target, now - 1.0 / target);
                double wait = deadline - now;
                // One plain sleep: a precise delay spins for its last millisecond, every frame. Its
                // lateness does not add up, since the next deadline counts from this one.
                if (wait > 0.0002) SDL3.SDL_DelayNS((ulong)(wait * 1e9));
            }
        }
        _running = false;
        if (!_runtime.HasQuit) _runtime.DoQuit();
        if (FrameCount > 0 && _drawnFrames > 0)
        {
            double screen = Math.Max(1.0, (double)_runtime.Screen.width * _runtime.Screen.height);
            _runtime.Log.Write(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "window: {0} frames drawn, overdraw {1:0.00} (pixels drawn per frame / window pixels), {2:0} quads and {3:0} draw calls per frame, {4:0}% of quads as plain rectangles",
                _drawnFrames, _pixelsSum / _drawnFrames / screen, _quadsSum / (double)_drawnFrames, _callsSum / (double)_drawnFrames,
                _quadsSum == 0 ? 0 : 100.0 * _rectsSum / _quadsSum));
            _runtime.Log.Write("window: " + _pacing.Describe());
            _runtime.Log.Write("window: " + _split.Describe());
            var (own, ownBytes) = Sprites.OwnTextures();
            _runtime.Log.Write($"window: textures: {_atlas.PageCount} atlas pages of {_atlas.PageSize}x{_atlas.PageSize} ({_atlas.PageCount * (long)_atlas.PageSize * _atlas.PageSize * 4 >> 20} MB), {own} pictures of their own ({ownBytes >> 20} MB), copies at their drawn size {Sink.ScaledBytes >> 20} MB");
        }
    }

    private readonly FramePacing _pacing = new();
    private readonly MainThreadSplit _split = new();

    /// <summary>A frame this much longer than a 60 Hz one is looked into: the log says where its time went.</summary>
    private const double LongFrameSeconds = 0.050;
    private const int LongFramesLogged = 40;
    private int _longFrames;
    private (int, int, int) _gcAtFrameStart;

    /// <summary>Called at the start of a frame for the one before it (whose figures are still the last ones).</summary>
    private void NoteLongFrame(double seconds)
    {
        if (++_longFrames > LongFramesLogged) return;
        var (g0, g1, g2) = _gcAtFrameStart;
        _runtime.Log.Write(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "window: long frame {0:0.0} ms at frame {1} ({2}): ours {3:0.0} ms (drawing {4:0.0}), present {5:0.0} ms, collections {6}/{7}/{8}{9}",
            seconds * 1000, FrameCount, _runtime.Scenes.ActiveScene.name, LastCpuMicros / 1000.0, LastDrawMicros / 1000.0, LastPresentMicros / 1000.0,
            GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2,
            _longFrames == LongFramesLogged ? " (no more are logged)" : ""));
    }
    /// <summary>How long the player waited for a picture: the process's start to the first present.</summary>
    private void LogFirstFrame()
    {
        using var self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        _runtime.Log.Write($"window: first frame presented {ms:0} ms after the process started");
    }

    private long _uploadsSeen;
    private bool _trimDue;

    /// <summary>
    /// The decoded pixels of a load are freed as they upload, but stay resident in the C heap: the
    /// first frame without uploads after some hands them back, on a pool thread (it takes a few ms).
    /// </summary>
    private void TrimAfterUploads()
    {
        long uploads = Sprites.Uploads;
        if (uploads != _uploadsSeen) { _uploadsSeen = uploads; _trimDue = true; return; }
        if (!_trimDue) return;
        _trimDue = false;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => NativeHeap.Trim(), null);
    }
    private long _drawnFrames, _quadsSum, _callsSum, _rectsSum;
    private double _pixelsSum;

    /// <summary>Stops the loop after this frame.</summary>
    public void Stop() => _running = false;

    private void DrawFrame()
    {
        long start = Stopwatch.GetTimestamp();
        Sink.BeginFrame(_runtime.Screen.width, _runtime.Screen.height);
        CanvasDrawWalk.Render(_runtime.UI, Sink);
        Sink.EndFrame();
        _drawnFrames++; _pixelsSum += Sink.PixelsDrawn; _quadsSum += Sink.Quads; _callsSum += Sink.DrawCalls; _rectsSum += Sink.RectQuads;
        LastDrawMicros = (Stopwatch.GetTimestamp() - start) * 1_000_000 / Stopwatch.Frequency;
        _screenshots.CaptureIfRequested();
    }

    /// <summary>
    /// A sprite drawn without its texture (loaded before the backend was attached, or a picture shown
    /// now and then that was not prepared ahead): decoded now, in the frame, which is a pause; the log
    /// says so. One being prepared waits for its pixels instead. A file that fails is tried once.
    /// </summary>
    private bool LoadLate(Sprite sprite)
    {
        if (sprite.FilePath == null || _lateFailed.Contains(sprite)) return sprite.Texture != null;
        if (_runtime.Resources.IsPreparing(sprite.path)) return false; // its pixels are on their way: a frame or two without it
        _runtime.Resources.Reads.Note(sprite.FilePath);
        if (_runtime.Resources.IsPreloaded) _runtime.Log.Write($"window: picture \"{sprite.path}\" decoded while drawn (it was not prepared ahead)");
        var d = Sprites.Decode(sprite.FilePath);
        if (d != null) Sprites.Upload(sprite, d);
        if (sprite.Texture == null) _lateFailed.Add(sprite);
        return sprite.Texture != null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _pauseSubscription.Dispose();
        _screenshots.Dispose();
        Video.Dispose();
        Audio.Dispose();
        Sprites.DestroyAll();
        _glyphs.Dispose();
        _atlas.Dispose();
        foreach (var pad in _gamepads.Values) SDL3.SDL_CloseGamepad((SDL_Gamepad*)pad);
        _gamepads.Clear();
        if (_runtime.Draw == DrawFrame) _runtime.Draw = null;
        SDL3.SDL_DestroyRenderer(_renderer);
        SDL3.SDL_DestroyWindow(_window);
        SDL3.SDL_Quit();
    }
}
