/*
 * Exercises resource loading, scene lookups and overlay input on runtimes without a window. The
 * resource tests write small PNG headers into a temporary folder, point Resources at it and follow
 * a picture from the worker's decode to the upload on a tick, with test decoders standing in for
 * real pixels. An operation completes only while the runtime ticks, so tests either tick by hand
 * or loop through Await. Several tests delete the files midway to prove that later answers come
 * from memory. The last two tests build scene objects in code and need no files.
 */
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Scene;

public sealed class ResourcesAndLookupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-res-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Has no behaviour of its own; it is a type that only these tests add, so a lookup by type
    /// finds just the objects they marked.
    /// </summary>
    private sealed class Marker : Behaviour { }

    /// <summary>A runtime whose Resources are this test's folder, its log lines kept in <paramref name="log"/>.</summary>
    private Runtime InFolder(out List<string> log)
    {
        var rt = new Runtime();
        var lines = log = new List<string>();
        rt.Log.AddSink(lines.Add);
        rt.Resources.RootFolder = _dir;
        return rt;
    }

    // A PNG's signature and header chunk: enough for the size, which is all headless needs.
    private void WritePng(string relPath, int w, int h)
    {
        // 8 bytes of signature, 4 of length, 4 of chunk type, 13 of header data and 4 of checksum
        // make 33. The width lies at offset 16 and the height at 20, both big-endian; the rest
        // stays zero, as only the size is read.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        var file = Path.Combine(_dir, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    [Fact]
    public void Sprites_data_and_templates_load_by_path_now_or_on_a_later_frame()
    {
        using var rt = InFolder(out var log);
        WritePng("Img/wall.png", 120, 640);
        File.WriteAllText(Path.Combine(_dir, "Img", "table.tsv"), "a\tb");

        // Paths are given without an extension, and the requested type decides between the .png
        // and the .tsv.
        var wall = rt.Resources.Load<Sprite>("Img/wall")!;
        Assert.Equal((120, 640, 100f, "wall"), (wall.width, wall.height, wall.pixelsPerUnit, wall.name));
        // The static call reaches the same runtime and its cache, so it must return the very same
        // object and not an equal one.
        Assert.Same(wall, Engine.Resources.Load<Sprite>("Img/wall"));
        Assert.Equal("a\tb", rt.Resources.Load<TextAsset>("Img/table")!.text);
        Assert.Null(rt.Resources.Load<Sprite>("Img/none"));
        // The second miss must stay silent: two failed loads, one log line.
        Assert.Null(rt.Resources.Load<Sprite>("Img/none"));
        Assert.Single(log, l => l.Contains("\"Img/none\""));

        var image = new SceneObject("img").AddComponent<Image>();
        image.sprite = wall;
        image.SetNativeSize();
        Assert.Equal(new Vector2(120, 640), image.rectTransform!.sizeDelta);

        // The sprite is already loaded, yet the request is not done until a tick has passed, so
        // callers see the same order of events with or without the cache.
        var request = rt.Resources.LoadAsync<Sprite>("Img/wall");
        Assert.False(request.isDone);
        rt.Tick(1 / 60.0);
        Assert.True(request.isDone);
        Assert.Same(wall, request.asset);

        var parent = new SceneObject("moveObjs");
        // The factory is given the parent and must use it, which is how the instance ends up under
        // moveObjs and can be found there by name.
        rt.Resources.RegisterTemplate("Prefab/Wall", p => { var o = new SceneObject("Wall", parent: p); o.AddComponent<Marker>(); return o; });
        var made = rt.Resources.Load<Template>("Prefab/Wall")!.Instantiate(parent.transform);
        Assert.Same(parent.transform, made.transform.parent);
        Assert.Same(made.transform, parent.transform.Find("Wall"));
    }

    [Fact]
    public void Preloading_reads_every_sprite_off_the_main_thread_and_completes_on_a_frame()
    {
        using var rt = InFolder(out _);
        WritePng("Img/a.png", 4, 8);
        WritePng("Img/sub/b.png", 16, 2);
        // Headless there is nothing to upload: however slow the machine, it all goes in on the frame the answer lands.
        rt.Resources.PreloadFrameBudget = TimeSpan.Zero;
        var op = rt.Resources.PreloadAll();
        Assert.Same(op, rt.Resources.PreloadAll()); // asked for again while it runs: the same one
        // The worker's answer is waited for here, and the tick after it takes the answer in on the
        // main thread.
        Assert.True(rt.MainThread.WaitForExpected(TimeSpan.FromSeconds(10)));
        rt.Tick(1 / 60.0);
        Assert.True(op.isDone);
        Assert.True(rt.Resources.IsPreloaded);
        File.Delete(Path.Combine(_dir, "Img", "sub", "b.png")); // now served from the cache
        Assert.Equal(16, rt.Resources.Load<Sprite>("Img/sub/b")!.width);
    }

    [Theory]
    [InlineData("ko", false)]
    [InlineData("ko", true)]
    [InlineData("en", false)]
    [InlineData("en", true)]
    public void A_picture_with_words_loads_its_twin_in_the_device_language_else_the_English_one(string lang, bool preload)
    {
        using var rt = new Runtime();
        // The language is set before the preload starts, so that the preload can pick the right
        // twin.
        rt.Platform.SetLanguage(lang);
        rt.Resources.RootFolder = _dir;
        WritePng("Img/best.png", 150, 56);
        WritePng("Img/best-ko.png", 120, 56);
        WritePng("Img/plain.png", 10, 10); // no twin: the same in every language
        if (preload)
        {
            var op = rt.Resources.PreloadAll();
            // The condition itself ticks the runtime, because the operation moves on only in a
            // frame; waiting without ticks would run into the time limit.
            Assert.True(SpinWait.SpinUntil(() => { rt.Tick(1 / 60.0); return op.isDone; }, TimeSpan.FromSeconds(10)));
            foreach (var f in Directory.GetFiles(Path.Combine(_dir, "Img"))) File.Delete(f); // the cache must answer
        }
        var best = rt.Resources.Load<Sprite>("Img/best")!;
        // With "ko" the twin of width 120 is loaded, with "en" the plain file of width 150,
        // whether it comes from the disk or from the preload.
        Assert.Equal(lang == "ko" ? 120 : 150, best.width);
        // The sprite keeps the path it was asked for, without the language suffix, so game code
        // need not know which twin it got.
        Assert.Equal("Img/best", best.path);
        Assert.Equal(10, rt.Resources.Load<Sprite>("Img/plain")!.width);
    }

    // Decodes to the file's name; the "bad" sprites fail as a corrupt file or a failed texture would.
    private sealed class PickyDecoder : ISpriteDecoder
    {
        public object? Decode(string filePath) =>
            Path.GetFileName(filePath) == "corrupt.png" ? throw new InvalidDataException("broken chunk") : Path.GetFileName(filePath);
        public void Upload(Sprite sprite, object decoded)
        {
            // Decode succeeded for this file, so the failure falls in the later step, where the
            // sprite gets its texture.
            if ((string)decoded == "huge.png") throw new InvalidOperationException("texture too large");
            sprite.Texture = decoded;
        }
    }

    [Fact]
    public void A_sprite_that_fails_to_decode_or_upload_is_logged_and_the_preload_still_completes()
    {
        using var rt = InFolder(out var log);
        rt.Resources.SpriteDecoder = new PickyDecoder();
        WritePng("Img/corrupt.png", 4, 4);
        WritePng("Img/huge.png", 4, 4);
        WritePng("Img/zz_fine.png", 4, 4);
        // One file fails in Decode, one in Upload and one passes. The operation must still finish,
        // with the good picture in and each failure logged under its resource path.
        var op = rt.Resources.PreloadAll();
        Assert.True(SpinWait.SpinUntil(() => { rt.Tick(1 / 60.0); return op.isDone; }, TimeSpan.FromSeconds(10)));
        Assert.Equal("zz_fine.png", rt.Resources.Load<Sprite>("Img/zz_fine")!.Texture);
        Assert.Contains(log, l => l.Contains("\"Img/corrupt\"") && l.Contains("broken chunk"));
        Assert.Contains(log, l => l.Contains("\"Img/huge\"") && l.Contains("texture too large"));
    }

    // Decodes to a token per file that knows whether its pixels were freed, and on which thread it decoded.
    private sealed class TrackingDecoder : ISpriteDecoder
    {
        /// <summary>
        /// Stands for decoded pixels that somebody must free. Freed shows whether Dispose was
        /// called, and Thread where the decode ran.
        /// </summary>
        public sealed class Pixels : IDisposable
        {
            public string File = ""; public int Thread; public bool Freed;
            public void Dispose() => Freed = true;
        }
        public readonly List<Pixels> Decoded = new();
        public readonly List<string> Unloaded = new();
        public object? Decode(string filePath)
        {
            var p = new Pixels { File = Path.GetFileName(filePath), Thread = Environment.CurrentManagedThreadId };
            // Decode can run on the worker while the test reads the list, so both sides take the
            // same lock.
            lock (Decoded) Decoded.Add(p);
            return p;
        }
        public void Upload(Sprite sprite, object decoded) => sprite.Texture = decoded;
        /// <summary>
        /// Notes the path and drops the texture without disposing the pixels, so Freed tells only
        /// of a Dispose called by Resources.
        /// </summary>
        public void Unload(Sprite sprite) { Unloaded.Add(sprite.path); sprite.Texture = null; }
        /// <summary>
        /// Returns a copy in the order of decoding, so index 0 is the first decode of that file.
        /// </summary>
        public Pixels[] Of(string file) { lock (Decoded) return Decoded.Where(d => d.File == file).ToArray(); }
    }

    /// <summary>
    /// Ticks until the operation is done and fails after 10 seconds. The number of frames it takes
    /// depends on the worker, so tests that count frames must tick by themselves.
    /// </summary>
    private static void Await(Runtime rt, AsyncOperation op) =>
        Assert.True(SpinWait.SpinUntil(() => { rt.Tick(1 / 60.0); return op.isDone; }, TimeSpan.FromSeconds(10)));

    [Fact]
    public void A_picture_loaded_while_the_preload_runs_frees_the_preloads_second_decode_at_once()
    {
        using var rt = InFolder(out _);
        var decoder = new TrackingDecoder();
        rt.Resources.SpriteDecoder = decoder;
        WritePng("Img/title.png", 8, 8);
        WritePng("Img/wall.png", 8, 8);
        // This load decodes the picture on the spot. The preload then decodes the file a second
        // time, which makes one of the two results surplus.
        var title = rt.Resources.Load<Sprite>("Img/title")!; // the title's first picture, before the preload is in
        Await(rt, rt.Resources.PreloadAll());

        Assert.Same(title, rt.Resources.Load<Sprite>("Img/title"));
        var twice = decoder.Of("title.png");
        Assert.Equal(2, twice.Length);
        // The first decode stays on the sprite that is already in use. Only the second is freed;
        // freeing the first would pull the pixels from under a picture on the screen.
        Assert.Same(twice[0], title.Texture);
        Assert.Equal((false, true), (twice[0].Freed, twice[1].Freed));
        Assert.False(decoder.Of("wall.png").Single().Freed);
    }

    [Fact]
    public void Pictures_on_demand_wait_undecoded_are_prepared_off_the_main_thread_and_unloaded_after()
    {
        using var rt = InFolder(out var log);
        var decoder = new TrackingDecoder();
        rt.Resources.SpriteDecoder = decoder;
        WritePng("Img/result_01.png", 56, 40);
        WritePng("Img/result_02.png", 56, 40);
        WritePng("Img/result_02-ko.png", 50, 40);
        WritePng("Img/wall.png", 12, 60);
        // The path is a prefix: it covers result_01 and result_02 but not wall, which the preload
        // therefore decodes as usual.
        rt.Resources.LoadOnDemand("Img/result_");
        Await(rt, rt.Resources.PreloadAll());

        // The preload has read the size, so a layout can use 56 by 40 while there is still no
        // texture.
        var one = rt.Resources.Load<Sprite>("Img/result_01")!;
        Assert.Equal((56, 40, null), (one.width, one.height, one.Texture)); // known, not decoded
        Assert.Empty(decoder.Of("result_01.png"));
        Assert.NotNull(rt.Resources.Load<Sprite>("Img/wall")!.Texture);

        int main = Environment.CurrentManagedThreadId;
        // The list mixes two real pictures with one that has no file. The missing one must cost a
        // log line and not the whole operation.
        var op = rt.Resources.Prepare(new[] { "Img/result_01", "Img/result_02", "Img/missing" });
        Assert.False(op.isDone);
        Assert.True(rt.Resources.IsPreparing("Img/result_01")); // drawn now, it waits instead of decoding in the frame
        Await(rt, op);
        Assert.False(rt.Resources.IsPreparing("Img/result_01"));
        var pixels = decoder.Of("result_01.png").Single();
        // The sprite object obtained before Prepare receives the texture, so whoever holds it need
        // not load it again.
        Assert.Same(pixels, one.Texture);
        // Decoding away from the main thread is the point of Prepare: the work must not land in a
        // frame.
        Assert.NotEqual(main, pixels.Thread);
        Assert.NotNull(rt.Resources.Load<Sprite>("Img/result_02")!.Texture);
        Assert.Single(log, l => l.Contains("\"Img/missing\""));

        // Prepared again while in: nothing decodes twice.
        Await(rt, rt.Resources.Prepare(new[] { "Img/result_01" }));
        Assert.Single(decoder.Of("result_01.png"));

        // The second path was never loaded. Unload passes over it, and the decoder hears only of
        // the first.
        rt.Resources.Unload(new[] { "Img/result_01", "Img/wall_not_loaded" });
        Assert.Equal(new[] { "Img/result_01" }, decoder.Unloaded);
        Assert.Null(one.Texture);
        Assert.Same(one, rt.Resources.Load<Sprite>("Img/result_01")); // the same sprite, ready to be prepared again
        Await(rt, rt.Resources.Prepare(new[] { "Img/result_01" }));
        Assert.NotNull(one.Texture);
        // Two decodes in all: one for the first Prepare and one after the Unload. The Prepare in
        // between found the texture in place and added none.
        Assert.Equal(2, decoder.Of("result_01.png").Length);
    }

    [Fact]
    public void A_prepared_picture_takes_its_language_twin_and_headless_only_learns_its_size()
    {
        WritePng("Img/result_02.png", 56, 40);
        WritePng("Img/result_02-ko.png", 50, 40);
        using (var rt = new Runtime())
        {
            rt.Resources.RootFolder = _dir;
            // Must come before Prepare, which picks the file: the 50 wide Korean twin is decoded,
            // and the 56 wide plain file not at all.
            rt.Platform.SetLanguage(SystemLanguage.Korean);
            var decoder = new TrackingDecoder();
            rt.Resources.SpriteDecoder = decoder;
            Await(rt, rt.Resources.Prepare(new[] { "Img/result_02" }));
            Assert.Equal(50, rt.Resources.Load<Sprite>("Img/result_02")!.width);
            Assert.Equal("result_02-ko.png", decoder.Decoded.Single().File);
        }
        using (var headless = new Runtime())
        {
            headless.Resources.RootFolder = _dir;
            // Without a decoder Prepare still completes and the size is known, but there is no
            // texture. This runtime sets no language and gets the plain picture.
            Await(headless, headless.Resources.Prepare(new[] { "Img/result_02" }));
            var s = headless.Resources.Load<Sprite>("Img/result_02")!;
            Assert.Equal((56, (object?)null), (s.width, s.Texture));
            headless.Resources.Unload(new[] { "Img/result_02" }); // nothing to free
        }
    }

    [Fact]
    public void A_preloads_pictures_go_in_within_a_frame_budget_and_any_asked_for_early_come_from_what_was_read_not_the_disk()
    {
        using var rt = InFolder(out var log);
        rt.Resources.SpriteDecoder = new PickyDecoder();
        // Even a budget of zero lets one upload through in a frame, so the preload moves on
        // however tight the budget is.
        rt.Resources.PreloadFrameBudget = TimeSpan.Zero; // one upload a frame
        foreach (var name in new[] { "a", "b", "c", "d" }) WritePng($"Img/{name}.png", 4, 4);
        var op = rt.Resources.PreloadAll();
        rt.Resources.RegisterTemplate("Prefab/T", p => new SceneObject("T", parent: p));
        // Asked for while the preload runs, so it is held back until the pictures are in, even
        // though its factory is already registered.
        var template = rt.Resources.LoadAsync<Template>("Prefab/T");
        // Counting starts here. Any later picture that has to be fetched from the disk on the main
        // thread would raise Reads.Count above zero.
        rt.Resources.Reads.Watch();
        Assert.True(rt.MainThread.WaitForExpected(TimeSpan.FromSeconds(10)));
        rt.Tick(1 / 60.0); // the worker's answer: the first upload
        foreach (var f in Directory.GetFiles(Path.Combine(_dir, "Img"))) File.Delete(f); // nothing may come from the disk now
        Assert.False(op.isDone);
        Assert.False(template.isDone); // it waits for the pictures it may show

        // Asked for before their turn: taken from what the worker read.
        Assert.All(new[] { "a", "b", "c", "d" }, n => Assert.Equal(n + ".png", rt.Resources.Load<Sprite>("Img/" + n)!.Texture));
        // The loads above took the pictures that were still waiting for their turn, so one more
        // tick is enough where one upload a frame would have needed several.
        rt.Tick(1 / 60.0);
        Assert.True(op.isDone);
        Assert.True(template.isDone);
        Assert.NotNull(template.asset);
        Assert.Equal(0, rt.Resources.Reads.Count);

        // A miss on the main thread now is a disk read: counted and logged, with its path.
        Assert.Null(rt.Resources.Load<Sprite>("Img/late"));
        // The watch is shown to work by a path that was never preloaded; without this, the zero
        // above could simply mean that nothing is counted.
        Assert.Equal(1, rt.Resources.Reads.Count);
        Assert.Contains("main-thread read after first title frame: Img/late", log);
    }

    [Fact]
    public void A_text_file_read_in_the_background_arrives_on_the_next_frame_of_a_headless_run_and_a_missing_one_says_why()
    {
        using var rt = new Runtime();
        var host = new Quibbet.Engine.Hosting.HeadlessHost(rt);
        File.WriteAllText(Path.Combine(_dir, "env.json"), "{\"a\":1}");
        rt.Resources.Reads.Watch();
        // Both requests start before the step, and neither blocks the caller; a missing file does
        // not throw here.
        var read = rt.Resources.ReadTextAsync(Path.Combine(_dir, "env.json"));
        var missing = rt.Resources.ReadTextAsync(Path.Combine(_dir, "none.json"));
        Assert.False(read.isDone);
        // One step must bring both answers, with no waiting or retrying in the test, so headless
        // runs do not depend on how fast the disk is.
        host.Step();
        Assert.True(read.isDone && missing.isDone);
        Assert.Equal(("{\"a\":1}", null), (read.text, read.error));
        Assert.Null(missing.text);
        // The failure travels on the request as an exception object, with text left null, so the
        // caller decides what to do about it.
        Assert.IsType<FileNotFoundException>(missing.error);
        Assert.Equal(0, rt.Resources.Reads.Count);
    }

    [Fact]
    public void Lookups_by_type_reach_the_loaded_scene_and_the_kept_objects_active_only_or_all()
    {
        using var rt = new Runtime();
        // Only registers the builder. The scene's objects are looked up after LoadScene and a tick
        // have made it the active scene.
        rt.Scenes.Register("Game", _ =>
        {
            var root = new SceneObject("ObjectRoot");
            root.CreateChild("on").AddComponent<Marker>();
            var off = root.CreateChild("off");
            off.AddComponent<Marker>();
            off.SetActive(false);
        });
        var kept = new SceneObject("kept");
        kept.AddComponent<Marker>();
        // The object was made before the scene is loaded, and without this call it would not
        // outlast the change of scene.
        SceneObject.DontDestroyOnLoad(kept);
        rt.Scenes.LoadScene("Game");
        rt.Tick(1 / 60.0);

        Assert.Equal("Game", rt.Scenes.ActiveScene.name);
        // The order matters in this comparison: the scene's objects come first and the kept one
        // last, although it was created before them.
        Assert.Equal(new[] { "on", "kept" }, SceneObject.FindObjectsOfType<Marker>().Select(m => m.name));
        Assert.Equal(new[] { "on", "off", "kept" }, SceneObject.FindObjectsOfType<Marker>(includeInactive: true).Select(m => m.name));
        var root = SceneObject.Find("ObjectRoot")!;
        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        // Find by name passes over inactive objects, so "off" is not found although it exists.
        Assert.Null(SceneObject.Find("off"));

        // "on" is still switched on itself, but an inactive parent makes it inactive in the scene.
        // That leaves "kept" as the only active Marker.
        root.SetActive(false);
        Assert.Equal("kept", SceneObject.FindObjectOfType<Marker>()!.name);
        // The search starts at an inactive root, so it would come back empty without
        // includeInactive.
        var a = root.GetComponentInChildren<Marker>(includeInactive: true)!;
        Assert.NotEqual(a.GetInstanceID(), kept.GetComponent<Marker>()!.GetInstanceID());
    }

    [Fact]
    public void A_modal_overlay_takes_all_input_and_a_non_modal_one_leaves_the_game_its_taps()
    {
        using var rt = new Runtime();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var btn = canvas.CreateChild("BtnPause");
        btn.AddComponent<Image>();
        var button = btn.AddComponent<Button>();
        int clicks = 0;
        button.AddListener(() => clicks++);
        // The button is placed nowhere in particular, and a tap at the middle of the screen is
        // expected to hit it.
        var centre = new Vector2(rt.Screen.width / 2f, rt.Screen.height / 2f);
        int seen = 0;
        // Presses and releases at the centre, then adds up the touches the game sees over two
        // ticks. A tap that gets through adds 2 to seen and 1 to clicks; one that the overlay
        // takes adds nothing.
        void TapAndCount()
        {
            rt.Input.PointerDown(0, centre, 0); rt.Input.PointerUp(0, centre, 0);
            for (int i = 0; i < 2; i++) { rt.Tick(1 / 60.0); seen += rt.Input.touchCount; }
        }

        var modal = new Overlay { Kind = "msgbox", Buttons = new[] { "OK" } };
        rt.Platform.Overlays.Show(modal);
        TapAndCount();
        // Keys are held back like taps: with the modal box open, Escape must not look pressed to
        // the game.
        rt.Input.KeyDown(Key.Escape, 0); rt.Input.KeyUp(Key.Escape, 0);
        rt.Tick(1 / 60.0);
        Assert.False(rt.Input.GetKeyDown(Key.Escape));
        Assert.Equal((0, 0), (seen, clicks));

        modal.Choose(0);
        Assert.False(rt.Platform.Overlays.IsModalOpen);
        rt.Tick(1 / 60.0);
        rt.Platform.Overlays.Show(new Overlay { Kind = "banner", Modal = false });
        TapAndCount();
        // Both counters were still zero after the modal box, so the 2 and the 1 come from this one
        // tap alone.
        Assert.Equal((2, 1), (seen, clicks));

        // An ad whose countdown ends closes the overlays below it and itself within its tick.
        var below = new[] { new Overlay { Kind = "msgbox" }, new Overlay { Kind = "permission" } };
        foreach (var o in below) rt.Platform.Overlays.Show(o);
        // Shown last and so on top of the others. The banner from before is not in its list and
        // must be the only overlay left after the tick.
        rt.Platform.Overlays.Show(new ClosingAd(below));
        rt.Tick(1 / 60.0);
        Assert.Equal(new[] { "banner" }, rt.Platform.Overlays.Open.Select(o => o.Kind));
    }

    /// <summary>
    /// Closes other overlays and then itself from within its own Tick, so the collection of open
    /// overlays shrinks while it is being ticked, and the runtime has to cope with that.
    /// </summary>
    private sealed class ClosingAd(Overlay[] others) : Overlay
    {
        public override void Tick(float unscaledDelta)
        {
            foreach (var o in others) Runtime.Current.Platform.Overlays.Close(o);
            Runtime.Current.Platform.Overlays.Close(this);
        }
    }
}
