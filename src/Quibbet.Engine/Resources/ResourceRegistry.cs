using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Quibbet.Engine;

/// <summary>
/// Resources by path: templates registered in code, and sprites, clips and data files from the game's
/// Resources folder (PNG, WAV/OGG, clip folders, text). Everything loaded once is cached; a miss is
/// logged once and returns null. <see cref="PreloadAll"/> reads every file off the main thread so a
/// later load is a cache hit.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, Template> _templates = new();
    private readonly Dictionary<(Type, string), object?> _cache = new();
    private readonly HashSet<string> _missLogged = new();
    private static readonly string[] TextExtensions = { ".json", ".txt", ".tsv", ".bytes", ".csv" };

    internal ResourceRegistry(Runtime runtime) { _runtime = runtime; Reads = new MainThreadReads(runtime); }

    /// <summary>Reads on the main thread once the game is interactive (each one holds a frame on the disk).</summary>
    public MainThreadReads Reads { get; }

    /// <summary>The folder that holds Img/, sound/, intro/ and StreamingAssets/.</summary>
    public string RootFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The packaged data folder (a plain folder on the desktop).</summary>
    public string StreamingAssetsPath => Path.Combine(RootFolder, "StreamingAssets");

    public ISpriteDecoder? SpriteDecoder { get; set; }

    /// <summary>Frames a background load takes before it completes (at least 1: never the same frame).</summary>
    public int AsyncLoadFrames { get; set; } = 1;

    public bool IsPreloaded { get; private set; }

    private readonly List<string> _onDemand = new();

    /// <summary>
    /// Pictures under these path prefixes are shown now and then (a result picture, an offer): the
    /// preload knows them (size, file) but leaves their pixels undecoded. <see cref="Prepare"/> decodes
    /// them off the main thread ahead of their screen and <see cref="Unload"/> frees them after it.
    /// Set before <see cref="PreloadAll"/>; thread-safe to read.
    /// </summary>
    public void LoadOnDemand(params string[] pathPrefixes)
    {
        lock (_onDemand)
            foreach (var p in pathPrefixes)
                if (!_onDemand.Contains(p)) _onDemand.Add(p);
    }

    public bool IsOnDemand(string path)
    {
        lock (_onDemand)
            foreach (var p in _onDemand)
                if (path.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    private Font? _defaultFont;
    private bool _fontTried;

    /// <summary>The font labels use when they name none (the first .ttf under Resources/Fonts).</summary>
    public Font? DefaultFont
    {
        get
        {
            if (_defaultFont == null && !_fontTried)
            {
                _fontTried = true;
                var dir = Path.Combine(RootFolder, "Fonts");
                Reads.Note(dir);
                var file = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault() : null;
                if (file != null) _defaultFont = Load<Font>("Fonts/" + Path.GetFileNameWithoutExtension(file));
            }
            return _defaultFont;
        }
        set => _defaultFont = value;
    }

    public void RegisterTemplate(string path, Func<Transform?, SceneObject> build) => _templates[path] = new Template(path, build);

    public IEnumerable<string> TemplatePaths => _templates.Keys;

    public T? Load<T>(string path) where T : class => Load<T>(path, logMiss: true);

    private T? Load<T>(string path, bool logMiss) where T : class
    {
        var key = (typeof(T), path);
        if (_cache.TryGetValue(key, out var cached)) return (T?)cached;
        // Read by a preload and not taken in yet: no disk needed.
        if (_arrived.Remove(key, out var arrived) && arrived.Asset != null) return TakeIn(key, arrived.Asset, arrived.Data) as T;
        if (typeof(T) != typeof(Template)) Reads.Note(path);
        object? loaded = LoadUncached(typeof(T), path);
        if (loaded is Sprite s && SpriteDecoder != null && s.Texture == null && s.FilePath != null)
        {
            var pixels = SpriteDecoder.Decode(s.FilePath);
            if (pixels != null) SpriteDecoder.Upload(s, pixels);
        }
        if (loaded == null && logMiss && _missLogged.Add(path)) _runtime.Log.Write($"warning: resource \"{path}\" ({typeof(T).Name}) not found");
        if (typeof(T) != typeof(Template)) _cache[key] = loaded;
        return loaded as T;
    }

    /// <summary>
    /// <see cref="Load{T}"/> for a resource that may well be absent (the caller has a stand-in): a miss
    /// is not logged, and it is remembered, so asking again does not go to the disk again.
    /// </summary>
    public T? LoadIfPresent<T>(string path) where T : class => Load<T>(path, logMiss: false);

    /// <summary>
    /// Reads a whole text file (any path) on a worker; it completes on a later frame on the main thread.
    /// Data files the game reads while it runs come through here, so no frame waits on the disk.
    /// </summary>
    public FileReadRequest ReadTextAsync(string path) => FileReadRequest.Start(_runtime, path);

    /// <summary>
    /// Loads in the background; completes on a later frame, on the main thread, and never while a
    /// preload runs: a template built then would read the pictures it shows on the main thread.
    /// </summary>
    public ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var request = new ResourceRequest();
        var runner = _runtime.FrameProvider;
        int frames = Math.Max(1, AsyncLoadFrames);
        long due = runner.GetFrameCount() + frames;
        runner.Register(new DelayedWork(this, due, () =>
        {
            request.asset = Load<T>(path);
            request.Complete();
        }));
        return request;
    }

    private AsyncOperation? _runningPreload;
    private bool PreloadRunning => _runningPreload is { isDone: false };

    private sealed class DelayedWork : R3.IFrameRunnerWorkItem
    {
        private readonly ResourceRegistry _owner; private readonly long _due; private readonly Action _work;
        public DelayedWork(ResourceRegistry owner, long due, Action work) { _owner = owner; _due = due; _work = work; }
        public bool MoveNext(long frameCount)
        {
            if (frameCount < _due || _owner.PreloadRunning) return true;
            _work();
            return false;
        }
    }

    private object? LoadUncached(Type type, string path)
    {
        if (type == typeof(Template)) return _templates.GetValueOrDefault(path);
        var basePath = Path.Combine(RootFolder, path);
        if (type == typeof(Sprite))
        {
            // Words drawn into a picture: its twin in the device language, where there is one.
            var suffix = PictureLanguageSuffix();
            if (suffix.Length > 0 && File.Exists(basePath + suffix + ".png")) return ReadSprite(path, basePath + suffix + ".png");
            return ReadSprite(path, basePath + ".png");
        }
        if (type == typeof(AudioClip))
            return File.Exists(basePath + ".ogg") ? AudioClip.FromFile(path, basePath + ".ogg")
                 : File.Exists(basePath + ".wav") ? AudioClip.FromFile(path, basePath + ".wav") : null;
        if (type == typeof(VideoClip))
        {
            if (!File.Exists(Path.Combine(basePath, "clip.json"))) return null;
            try { return VideoClip.FromFolder(path, basePath); }
            catch (Exception e) { _runtime.Log.Write($"error: video clip \"{path}\": {e.Message}"); return null; }
        }
        if (type == typeof(Font))
            return File.Exists(basePath + ".ttf") ? new Font(path, File.ReadAllBytes(basePath + ".ttf")) : null;
        if (type == typeof(TextAsset))
        {
            foreach (var ext in TextExtensions)
                if (File.Exists(basePath + ext)) return new TextAsset(path, File.ReadAllText(basePath + ext));
            return null;
        }
        throw new ArgumentException($"resources of type {type.Name} are not loadable");
    }

    /// <summary>
    /// "-ko" on a Korean device (the ISO code of a language other than English): a picture NAME.png may
    /// have a twin NAME-ko.png with its words in that language, loaded under NAME in its place.
    /// </summary>
    public string PictureLanguageSuffix()
    {
        var lang = _runtime.Platform.Language;
        var code = lang is SystemLanguage.English or SystemLanguage.Unknown ? "" : Languages.ToCode(lang);
        return code.Length == 0 ? "" : "-" + code;
    }

    /// <summary>Whether <paramref name="resPath"/> names a language twin ("…-xx" with a known code): such files are never resources of their own.</summary>
    private static bool IsLanguageTwin(string resPath, out string englishPath, out string suffix)
    {
        englishPath = suffix = "";
        int dash = resPath.LastIndexOf('-');
        if (dash < 0 || resPath.Length - dash != 3 || resPath.IndexOf('/', dash) >= 0) return false;
        var code = resPath[(dash + 1)..];
        var lang = Languages.FromCode(code);
        if (lang is SystemLanguage.Unknown or SystemLanguage.English || Languages.ToCode(lang) != code) return false;
        englishPath = resPath[..dash];
        suffix = resPath[dash..];
        return true;
    }

    /// <summary>A sprite made in code (solid colours, device overlays), cached under its path.</summary>
    public void AddSprite(Sprite sprite) => _cache[(typeof(Sprite), sprite.path)] = sprite;

    internal static Sprite? ReadSprite(string path, string file)
    {
        if (!File.Exists(file)) return null;
        Span<byte> head = stackalloc byte[24];
        using (var s = File.OpenRead(file))
            if (s.Read(head) < 24) return null;
        // PNG signature, then the IHDR chunk: width and height, big-endian.
        if (head[0] != 0x89 || head[1] != (byte)'P' || head[12] != (byte)'I' || head[13] != (byte)'H') return null;
        int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        int h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        return new Sprite(path, w, h, 100, file);
    }

    // What a preload's worker read, waiting to be taken into the cache on the main thread.
    private readonly Dictionary<(Type, string), (object? Asset, object? Data)> _arrived = new();
    private readonly Queue<(Type, string)> _arrivalOrder = new();

    /// <summary>Main-thread time a frame gives to taking a preload's pictures in (the uploads); the rest waits for the next frame.</summary>
    public TimeSpan PreloadFrameBudget { get; set; } = TimeSpan.FromMilliseconds(4);

    /// <summary>
    /// Takes what the preload read into the cache, within <see cref="PreloadFrameBudget"/> of uploads a
    /// frame (at least one), and completes <paramref name="op"/> when all is in. Headless nothing is
    /// uploaded, so it all goes in at once.
    /// </summary>
    private void TakeArrived(AsyncOperation op)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool uploaded = false;
        while (_arrivalOrder.TryPeek(out var key))
        {
            // Only uploads count against the budget: without them (headless) the frame it all goes in
            // never depends on the machine's speed.
            if (uploaded && System.Diagnostics.Stopwatch.GetElapsedTime(start) > PreloadFrameBudget)
            {
                _runtime.MainThread.Post(() => TakeArrived(op));
                return;
            }
            _arrivalOrder.Dequeue();
            if (!_arrived.Remove(key, out var item)) continue; // already taken by a Load
            uploaded |= item.Asset is Sprite && item.Data != null && SpriteDecoder != null;
            TakeIn(key, item.Asset, item.Data);
        }
        IsPreloaded = true;
        op.Complete();
    }

    private object? TakeIn((Type, string) key, object? asset, object? data)
    {
        // A clip loaded meanwhile (header only) still takes what was read for playing it.
        if (data != null && _cache.GetValueOrDefault(key) is AudioClip { BackendData: null } loaded) loaded.BackendData = data;
        if (_cache.TryGetValue(key, out var cached) || asset == null)
        {
            // Loaded meanwhile (from the disk, before the preload's worker had it): these pixels go at once, not at a collection.
            if (asset is Sprite && data != null) SpriteDecoder?.Discard(data);
            return cached;
        }
        if (asset is AudioClip c && data != null) c.BackendData = data;
        if (asset is Sprite s && data != null && SpriteDecoder is { } decoder) Upload(decoder, s, data, key.Item2);
        _cache[key] = asset;
        return asset;
    }

    // A failed upload is a logged miss: it must not leave an operation (and the loading screen) waiting forever.
    private void Upload(ISpriteDecoder decoder, Sprite sprite, object pixels, string path)
    {
        try { decoder.Upload(sprite, pixels); }
        catch (Exception e) { _runtime.Log.Write($"warning: resource \"{path}\" could not be uploaded: {e.Message}"); }
    }

    /// <summary>Worker thread: what the sound backend reads ahead for <paramref name="clip"/>; a failure plays it from its file later.</summary>
    private static object? ReadAhead(Audio.IAudioBackend? audio, AudioClip clip, Log log)
    {
        if (audio == null) return null;
        try { return audio.Prepare(clip); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Write($"warning: sound \"{clip.path}\" could not be read ahead: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Decodes these pictures on a worker thread and uploads them on the main thread, so a screen
    /// about to show them draws them at once with no file read or decode in its frame. Pictures
    /// already in are left as they are; a missing one is a logged miss. Completes on a later frame,
    /// when all are in (headless, with no decoder, it only knows their sizes).
    /// </summary>
    public AsyncOperation Prepare(IReadOnlyList<string> paths)
    {
        var op = new AsyncOperation();
        var decoder = SpriteDecoder;
        var queue = _runtime.MainThread;
        var log = _runtime.Log;
        var root = RootFolder;
        var twinSuffix = PictureLanguageSuffix();
        var wanted = new List<(string Path, Sprite? Known)>();
        foreach (var path in paths)
        {
            var known = _cache.GetValueOrDefault((typeof(Sprite), path)) as Sprite;
            if (known != null && (known.Texture != null || known.FilePath == null || decoder == null)) continue;
            if (known == null && _cache.ContainsKey((typeof(Sprite), path))) continue; // a known miss
            wanted.Add((path, known));
        }
        var results = new (Sprite? Sprite, object? Decoded)[wanted.Count];
        foreach (var w in wanted) _preparing.Add(w.Path);
        queue.Expect();
        Task.Run(() =>
        {
            try
            {
                for (int i = 0; i < wanted.Count; i++)
                {
                    var (path, known) = wanted[i];
                    try
                    {
                        var file = known?.FilePath ?? SpriteFile(root, path, twinSuffix);
                        var sprite = known ?? ReadSprite(path, file);
                        results[i] = (sprite, sprite != null && decoder != null ? decoder.Decode(file) : null);
                    }
                    catch (Exception e) // one bad file is a logged miss; the others still come
                    {
                        log.Write($"warning: resource \"{path}\" could not be read: {e.Message}");
                    }
                }
            }
            finally
            {
                queue.PostExpected(() =>
                {
                    for (int i = 0; i < wanted.Count; i++)
                    {
                        var (sprite, decoded) = results[i];
                        var key = (typeof(Sprite), wanted[i].Path);
                        var cached = _cache.GetValueOrDefault(key) as Sprite;
                        if (cached == null && !_cache.ContainsKey(key))
                        {
                            _cache[key] = sprite;
                            cached = sprite;
                            if (sprite == null && _missLogged.Add(wanted[i].Path)) log.Write($"warning: resource \"{wanted[i].Path}\" (Sprite) not found");
                        }
                        _preparing.Remove(wanted[i].Path);
                        if (decoded == null) continue;
                        // Loaded or prepared meanwhile: the texture there stays, these pixels go.
                        if (cached == null || cached.Texture != null) { decoder!.Discard(decoded); continue; }
                        Upload(decoder!, cached, decoded, wanted[i].Path);
                    }
                    op.Complete();
                });
            }
        });
        return op;
    }

    private readonly HashSet<string> _preparing = new();

    /// <summary>A <see cref="Prepare"/> of this picture is under way: drawn now, it shows nothing until its pixels are in (main thread).</summary>
    public bool IsPreparing(string path) => _preparing.Contains(path);

    /// <summary>Frees the textures of these pictures (shown now and then, and done with); drawn again they need <see cref="Prepare"/>.</summary>
    public void Unload(IReadOnlyList<string> paths)
    {
        if (SpriteDecoder == null) return;
        foreach (var path in paths)
            if (_cache.GetValueOrDefault((typeof(Sprite), path)) is Sprite { Texture: not null, FilePath: not null } s)
                SpriteDecoder.Unload(s);
    }

    /// <summary>The file a sprite path loads from: its twin in the device language where there is one.</summary>
    private static string SpriteFile(string root, string path, string twinSuffix)
    {
        var basePath = Path.Combine(root, path);
        return twinSuffix.Length > 0 && File.Exists(basePath + twinSuffix + ".png") ? basePath + twinSuffix + ".png" : basePath + ".png";
    }

    /// <summary>
    /// Reads every sprite and clip of the Resources folder on a worker thread (decoding textures when a
    /// backend is attached) and fills the cache on the main thread; the operation completes when all are in.
    /// Asked for while one runs, it gives that one.
    /// </summary>
    public AsyncOperation PreloadAll()
    {
        // Started early (behind the intro) and asked for again by the title: the same one.
        if (_runningPreload is { isDone: false } running) return running;
        var op = _runningPreload = new AsyncOperation();
        var root = RootFolder;
        var decoder = SpriteDecoder;
        var audio = _runtime.AudioBackend;
        var queue = _runtime.MainThread;
        var log = _runtime.Log;
        var twinSuffix = PictureLanguageSuffix();
        var results = new ConcurrentQueue<(Type, string, object?, object?)>();
        queue.Expect();
        Task.Run(() =>
        {
            try
            {
                if (Directory.Exists(root))
                    foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                    {
                        var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                        if (rel.StartsWith("StreamingAssets/") || rel.StartsWith("intro/")) continue;
                        var resPath = rel[..^Path.GetExtension(rel).Length];
                        var ext = Path.GetExtension(rel).ToLowerInvariant();
                        // One bad file is a logged miss; the files after it still load.
                        try
                        {
                            if (ext == ".png")
                            {
                                // A twin stands in for its English picture in its own language and is skipped in any other.
                                if (IsLanguageTwin(resPath, out var englishPath, out var suffix))
                                {
                                    if (suffix != twinSuffix) continue;
                                    resPath = englishPath;
                                }
                                else if (twinSuffix.Length > 0 && File.Exists(file[..^4] + twinSuffix + ".png")) continue;
                                var sprite = ReadSprite(resPath, file);
                                bool decode = sprite != null && decoder != null && !IsOnDemand(resPath);
                                results.Enqueue((typeof(Sprite), resPath, sprite, decode ? decoder!.Decode(file) : null));
                            }
                            else if (ext is ".wav" or ".ogg")
                            {
                                var clip = AudioClip.FromFile(resPath, file);
                                results.Enqueue((typeof(AudioClip), resPath, clip, clip != null ? ReadAhead(audio, clip, log) : null));
                            }
                        }
                        catch (Exception e) { log.Write($"warning: resource \"{resPath}\" could not be read: {e.Message}"); }
                    }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Write($"error: preloading {root} stopped: {e.Message}"); }
            finally
            {
                queue.PostExpected(() =>
                {
                    while (results.TryDequeue(out var r))
                        if (_arrived.TryAdd((r.Item1, r.Item2), (r.Item3, r.Item4))) _arrivalOrder.Enqueue((r.Item1, r.Item2));
                    TakeArrived(op);
                });
            }
        });
        return op;
    }
}
