/*
 * Runs one scene in an SDL window as a process that a test steers through its standard streams.
 * Main writes the fixtures, preloads them and then loads the scene, so the scene is built from
 * resources already read. A background thread reads commands and posts each job to the main
 * thread, where the window, textures and scene objects are used. The statistics file and the
 * closing lines come after the frame loop returns.
 */
using System.Text.Json;
using Quibbet.Engine;
using Quibbet.Engine.Sdl;

namespace Quibbet.Window.TestHost;

/// <summary>
/// Opens one test scene in a real window. Reads commands on stdin ("shot FILE", "layout FILE",
/// "textures FILE", "quit") and prints "ready" once the scene is drawn, so tests can drive it with real X input.
/// </summary>
public static class Program
{
    public static int Main(string[] argv)
    {
        HostArgs args;
        // Bad arguments end the process with exit code 2 before any window opens; other exception
        // types pass through.
        try { args = HostArgs.Parse(argv); }
        catch (Exception e) when (e is ArgumentException or FormatException) { Console.Error.WriteLine("testhost: " + e.Message); return 2; }

        using var runtime = new Runtime(1);
        runtime.Log.AddSink(line => Console.Error.WriteLine(line));
        // The process id keeps hosts that run side by side out of each other's folder. A folder
        // given by argument gets the fixtures written into it too.
        var root = args.Resources ?? Path.Combine(Path.GetTempPath(), "quibbet-testhost-" + Environment.ProcessId);
        runtime.Resources.RootFolder = Fixtures.Write(root);
        // Flushed at every write, so a test can read the log while the host runs. Declared before
        // the host, it is disposed after it.
        using var inputLog = args.InputLog != null ? new StreamWriter(args.InputLog) { AutoFlush = true } : null;

        using var host = new SdlHost(runtime, new SdlHostOptions
        {
            Width = args.Width, Height = args.Height, VSync = args.VSync, Fullscreen = args.Fullscreen, MaxFrames = args.Frames, Renderer = args.Renderer,
        });
        var stats = new FrameStats(host);
        runtime.Scenes.Register("Test", _ => TestScenes.Build(args, runtime, inputLog));
        // Negative until the resources are loaded; then the frame count at which "ready" is
        // printed. Loaded at frame 12, it is 17, and the equality test lets it print once.
        long readyAt = -1;
        runtime.Resources.PreloadAll().completed += _ =>
        {
            runtime.Scenes.LoadScene("Test");
            readyAt = host.FrameCount + 5;
        };
        StartCommandReader(runtime, host);
        runtime.BeforeFrame += (_, _) =>
        {
            if (readyAt >= 0 && host.FrameCount == readyAt) { Console.WriteLine("ready"); stats.Start(); }
            // What the sound device has pulled so far, for tests to wait on rather than sleep.
            if (args.Scene == "audio" && host.FrameCount % 30 == 0) Console.WriteLine($"audio pulled {host.Audio.BytesFed} frame={host.FrameCount}");
        };
        host.FrameEnded = stats.Record;
        host.Run();
        if (args.StatsFile != null) File.WriteAllText(args.StatsFile, stats.Summary());
        Console.WriteLine($"audio fed {host.Audio.BytesFed} device={host.Audio.HasDevice}");
        // Printed after the statistics file is written, so a test that has seen this line can read
        // that file.
        Console.WriteLine("bye");
        return 0;
    }

    private static void StartCommandReader(Runtime runtime, SdlHost host)
    {
        var main = runtime.MainThread;
        // ReadLine blocks, so it needs its own thread; as a background thread it cannot keep the
        // process alive once Main returns. End of input ends only the reading, not the host.
        var t = new Thread(() =>
        {
            string? line;
            while ((line = Console.In.ReadLine()) != null)
            {
                // At most two parts, so a file name may hold spaces: "shot /tmp/a b.png" gives
                // "shot" and "/tmp/a b.png". Unknown commands, or ones lacking their file, match
                // no case and are skipped.
                var parts = line.Split(' ', 2, StringSplitOptions.TrimEntries);
                switch (parts[0])
                {
                    case "shot" when parts.Length == 2: main.Post(() => host.SaveScreenshot(parts[1])); break;
                    case "layout" when parts.Length == 2: main.Post(() => WriteLayout(runtime, parts[1])); break;
                    case "textures" when parts.Length == 2: main.Post(() => WriteTextures(runtime, host, parts[1])); break;
                    case "quit": main.Post(host.Stop); return;
                }
            }
        }) { IsBackground = true, Name = "stdin commands" };
        t.Start();
    }

    /// <summary>The texture size of each drawn picture, and the pictures' own textures in all.</summary>
    private static void WriteTextures(Runtime runtime, SdlHost host, string path)
    {
        var pictures = new Dictionary<string, object>();
        // Keyed by sprite path, so images sharing a sprite give one entry; those without a sprite
        // or an SDL texture are left out.
        foreach (var c in runtime.UI.Canvases)
            foreach (var img in c.sceneObject.GetComponentsInChildren<Image>())
                if (img.sprite?.Texture is SdlTexture t) pictures[img.sprite.path] = new { w = t.Width, h = t.Height };
        var (count, bytes) = host.Sprites.OwnTextures();
        var doc = new { pictures, own = count, ownBytes = bytes, screen = new[] { runtime.Screen.width, runtime.Screen.height } };
        File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(doc));
        // Moved into place once complete, so a test polling for the file never reads half of the
        // JSON.
        File.Move(path + ".tmp", path, true);
    }

    /// <summary>Every drawn object's centre and size on screen, in pixels, with the canvas scale.</summary>
    private static void WriteLayout(Runtime runtime, string path)
    {
        var objects = new List<object>();
        float scale = 1;
        foreach (var c in runtime.UI.Canvases)
        {
            // The reported scale is that of the last canvas, or 1 with none; sizes below use their
            // own canvas's factor.
            scale = c.scaleFactor;
            foreach (var rt in c.sceneObject.GetComponentsInChildren<RectTransform>())
            {
                // The centre goes through the object's transform, but width and height are the
                // plain rectangle times the canvas scale: a 192 picture at scale 0.75 reports 144,
                // mirrored or rotated alike.
                var centre = runtime.UI.CanvasToScreen(rt.TransformPoint(rt.rect.center), c);
                var label = rt.sceneObject.GetComponent<Text>();
                objects.Add(new
                {
                    name = rt.name, x = centre.X, y = centre.Y, w = rt.rect.width * c.scaleFactor, h = rt.rect.height * c.scaleFactor,
                    preferredWidth = (label?.preferredWidth ?? 0) * c.scaleFactor,
                });
            }
        }
        var doc = new { width = runtime.Screen.width, height = runtime.Screen.height, scale, objects };
        File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(doc));
        File.Move(path + ".tmp", path, true);
    }
}
