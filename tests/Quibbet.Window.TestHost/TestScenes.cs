using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Window.TestHost;

/// <summary>The scenes the window tests look at, built in code on a 720x1280 reference canvas.</summary>
internal static class TestScenes
{
    public static readonly Vector2 Reference = new(720, 1280);

    public static void Build(HostArgs args, Runtime runtime, TextWriter? inputLog)
    {
        var canvas = MakeCanvas("Canvas", 0);
        var bg = Solid(canvas, "Background", new Color(0.10f, 0.10f, 0.15f));
        bg.rectTransform!.Stretch();
        var quad = runtime.Resources.Load<Sprite>("Img/quad");
        switch (args.Scene)
        {
            case "sprites":
                Picture(canvas, "Plain", quad, new(-180, 360), 192);
                Picture(canvas, "Mirrored", quad, new(180, 360), 192).transform.localScale = new Vector3(-1, 1, 1);
                Picture(canvas, "Rotated", quad, new(-180, 60), 192).transform.localEulerAngles = new Vector3(0, 0, 90);
                var flipped = canvas.CreateChild("FlippedY");
                flipped.rectTransform!.anchoredPosition = new(180, 60);
                var sr = flipped.AddComponent<SpriteRenderer>();
                sr.sprite = quad; sr.flipY = true; sr.size = new(192, 192);
                Picture(canvas, "Broken", runtime.Resources.Load<Sprite>("Img/broken"), new(-180, -240), 192);
                Picture(canvas, "Tinted", runtime.Resources.Load<Sprite>("Img/white"), new(180, -240), 192).color = new Color(0.2f, 0.9f, 0.9f, 0.5f);
                // A device overlay: lower sorting order than the game's canvas, drawn above it all the same.
                canvas.GetComponent<Canvas>()!.sortingOrder = 10;
                var overlay = MakeCanvas("Overlay", 0);
                overlay.GetComponent<Canvas>()!.sortingOrder = -10;
                overlay.GetComponent<Canvas>()!.isOverlay = true;
                var mark = Solid(overlay, "OverlayMark", new Color(1, 0, 1));
                mark.rectTransform!.anchoredPosition = new(-180, 360);
                mark.rectTransform.sizeDelta = new(40, 40);
                Label(canvas, "Hangul", "한글 가나다", new(0, -430), 80);
                Label(canvas, "Missing", "\uE000\uE001 \uE002\uE003\uE004", new(0, -570), 80); // codepoints the font lacks
                // Thin stems a little under their bitmap's size on a 540x960 window (13.5 px, rasterised at 14), as the options' key names.
                Label(canvas, "Stems", "llllllllll", new(0, -350), 18);
                break;
            case "resize":
                // A bar as wide as the reference canvas and a square above it: the scaler keeps the width matched.
                var bar = Solid(canvas, "Bar", new Color(0.9f, 0.2f, 0.2f));
                bar.rectTransform!.sizeDelta = new(720, 100);
                var sq = Solid(canvas, "Square", new Color(0.2f, 0.9f, 0.2f));
                sq.rectTransform!.sizeDelta = new(100, 100);
                sq.rectTransform.anchoredPosition = new(0, 300);
                break;
            case "regrow":
                // Fine detail at the reference size, beside the quadrants: decoded for a small window, it
                // stays soft when the window grows unless it is decoded again.
                Picture(canvas, "Stripes", runtime.Resources.Load<Sprite>("Img/stripes"), new(0, 0), Fixtures.StripesSize);
                Picture(canvas, "Plain", quad, new(0, 300), 192);
                runtime.Resources.Reads.Watch(); // every picture is in: from now on the disk is for workers only
                break;
            case "edges":
                BuildEdges(canvas, runtime.Resources.Load<Sprite>("Img/ramp"));
                break;
            case "input":
                canvas.AddComponent<InputRecorder>().Output = inputLog;
                Label(canvas, "Hint", "tap", new(0, 0), 64);
                break;
            case "busy":
                BuildBusy(canvas, quad, runtime.Resources.Load<Sprite>("Img/white"), args.BusySprites);
                break;
            case "video":
                var screen = canvas.CreateChild("Video");
                screen.rectTransform!.sizeDelta = new(288, 480);
                var raw = screen.AddComponent<RawImage>();
                var player = screen.AddComponent<VideoPlayer>();
                player.clip = args.ClipFolder != null ? VideoClip.FromFolder("clip", args.ClipFolder) : runtime.Resources.Load<VideoClip>("clip");
                if (args.ClipFolder != null) screen.rectTransform.sizeDelta = new(720, 1280);
                player.targetImage = raw;
                player.prepareCompleted += _ => Console.WriteLine($"video prepared rss={Environment.WorkingSet >> 20} MB");
                screen.AddComponent<MemoryWatch>();
                player.loopPointReached += _ => Console.WriteLine($"video ended at {runtime.Time.realtimeSinceStartup:0.00} s");
                player.errorReceived += (_, m) => Console.WriteLine("video error " + m);
                player.Play();
                break;
            case "audio":
                BuildAudio(canvas, runtime);
                break;
            default:
                throw new ArgumentException($"unknown scene \"{args.Scene}\"");
        }
    }

    /// <summary>
    /// Fills the canvas with a grid of spinning pictures plus a block of text. Everything is
    /// derived from the index, so the same count gives the same starting layout. The count must be
    /// positive, because cols is used as a divisor.
    /// </summary>
    private static void BuildBusy(SceneObject canvas, Sprite? quad, Sprite? white, int count)
    {
        // Columns and rows follow the 720:1280 shape. For 1000 sprites, sqrt(562.5) is about 23.7,
        // so 24 columns, and (1000 + 23) / 24 gives 42 rows: 1008 cells.
        int cols = (int)MathF.Ceiling(MathF.Sqrt(count * 720f / 1280f));
        int rows = (count + cols - 1) / cols;
        float dx = 700f / cols, dy = 1260f / rows;
        for (int i = 0; i < count; i++)
        {
            // The half step puts the sprite in the middle of its cell: with 24 columns and 42
            // rows, sprite 0 sits at about (-335, 615).
            var home = new Vector2(-350 + dx * (i % cols + 0.5f), 630 - dy * (i / cols + 0.5f));
            // Mostly one texture, with solid rectangles and a second texture mixed in, as a game scene has.
            var sprite = i % 10 == 9 ? null : i % 10 == 8 ? white : quad;
            var img = Picture(canvas, "S" + i, sprite, home, Math.Min(dx, dy) * 0.9f);
            if (sprite != quad) img.color = new Color(0.3f + (i % 7) * 0.1f, 0.5f, 0.9f - (i % 5) * 0.1f, 0.8f);
            var spin = img.sceneObject.AddComponent<Spinner>();
            // Phase stays within 0 to 359 and speed within 30 to 119; sprite 30 gets phase 510 %
            // 360 = 150 and speed 60.
            spin.Home = home; spin.Phase = i * 17 % 360; spin.Speed = 30 + i % 90;
        }
        // Two columns, at x -180 and 180, stepping down from y 600 to -596. Odd labels hold
        // Hangul, so both scripts are laid out.
        for (int i = 0; i < 24; i++)
            Label(canvas, "L" + i, i % 2 == 0 ? $"Score {i * 37}" : $"점수 {i * 11} 최고", new(-180 + (i % 2) * 360, 600 - i * 52), 40);
    }

    /// <summary>Width of a ramp tile on the reference canvas; three quarters of it on a 540-wide window.</summary>
    public const float EdgeTileWidth = 200;
    /// <summary>How far each edge tile reaches past the window's side, in window pixels at 540 wide (fractions as a scrolling layer has them).</summary>
    public static readonly float[] EdgeOverhangs = [1, 10.5f, 37.25f, 74.6f, 100, 133.3f];

    /// <summary>
    /// Ramp tiles drawn scaled, as a scrolling layer's are: one inside the window, the others across
    /// its left and right sides by the overhangs.
    /// </summary>
    private static void BuildEdges(SceneObject canvas, Sprite? ramp)
    {
        const float k = 540f / 720f, half = EdgeTileWidth / 2;
        void Tile(string name, float x, float y) => Picture(canvas, name, ramp, new(x, y), EdgeTileWidth).rectTransform!.sizeDelta = new(EdgeTileWidth, 40);
        Tile("Inside", 0, 520);
        for (int i = 0; i < EdgeOverhangs.Length; i++)
        {
            float over = EdgeOverhangs[i], y = 440 - i * 70;
            Tile("Left" + i, half + (-over - 270) / k, y);
            Tile("Right" + i, (270 + over) / k - half, y - 35);
        }
    }

    /// <summary>Looping music and an effect every 0.3 s, from the game's sound files.</summary>
    private static void BuildAudio(SceneObject canvas, Runtime runtime)
    {
        var dir = Path.Combine(runtime.Resources.RootFolder, "sound");
        // Ordinal sorting makes the choice independent of the order in which the file system lists
        // files. Null means no folder or no match.
        string? First(string ext) => Directory.Exists(dir) ? Directory.GetFiles(dir, "*" + ext).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault() : null;
        var ogg = First(".ogg");
        var wav = First(".wav");
        if (ogg != null)
        {
            var music = canvas.AddComponent<AudioSource>();
            // Resources are named without extension, so a file sound/a.ogg is loaded as "sound/a".
            music.clip = runtime.Resources.Load<AudioClip>("sound/" + Path.GetFileNameWithoutExtension(ogg));
            music.loop = true;
            music.volume = 0.5f;
            music.Play();
        }
        if (wav != null)
        {
            var clip = runtime.Resources.Load<AudioClip>("sound/" + Path.GetFileNameWithoutExtension(wav));
            canvas.AddComponent<EffectLoop>().Clip = clip;
        }
        // Printed even when a file is absent; AudioDeviceTests looks for "none" in this line to
        // tell that a sound was not found.
        Console.WriteLine($"audio music={(ogg != null ? Path.GetFileName(ogg) : "none")} effect={(wav != null ? Path.GetFileName(wav) : "none")}");
    }

    /// <summary>
    /// With match 0 the scale follows the window's width alone, so a change of height leaves sizes
    /// as they were.
    /// </summary>
    private static SceneObject MakeCanvas(string name, float match)
    {
        var o = new SceneObject(name);
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.referenceResolution = Reference;
        scaler.matchWidthOrHeight = match;
        o.AddComponent<Canvas>();
        return o;
    }

    private static Image Solid(SceneObject parent, string name, Color color)
    {
        var o = parent.CreateChild(name);
        var img = o.AddComponent<Image>();
        img.color = color;
        // Keeps solids out of pointer hit tests, so the full-size background does not take the
        // input.
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// A null sprite is accepted: BuildBusy passes one to get a plain coloured rectangle.
    /// </summary>
    private static Image Picture(SceneObject parent, string name, Sprite? sprite, Vector2 pos, float size)
    {
        var o = parent.CreateChild(name);
        o.rectTransform!.anchoredPosition = pos;
        o.rectTransform.sizeDelta = new(size, size);
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        return img;
    }

    private static Text Label(SceneObject parent, string name, string text, Vector2 pos, float size)
    {
        var o = parent.CreateChild(name);
        o.rectTransform!.anchoredPosition = pos;
        // The box is higher than the font to leave room for the line: size 80 gives 128 units.
        o.rectTransform.sizeDelta = new(700, size * 1.6f);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = Color.white;
        return t;
    }
}
