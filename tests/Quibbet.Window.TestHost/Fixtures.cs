namespace Quibbet.Window.TestHost;

/// <summary>
/// The host's own Resources folder: a four-colour quadrant sprite (so mirroring and rotation show),
/// one-pixel stripes (so a picture decoded small shows), the game's font (Latin and Hangul), and a short frame-sequence clip.
/// </summary>
internal static class Fixtures
{
    public const int QuadSize = 64;
    public static readonly byte[] Red = [230, 40, 40, 255], Green = [40, 200, 60, 255], Blue = [40, 80, 230, 255], Yellow = [240, 220, 40, 255];
    public const int ClipFrames = 30;

    public static string Write(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "Img"));
        PngWriter.Write(Path.Combine(root, "Img", "quad.png"), QuadSize, QuadSize, Quadrants());
        var white = new byte[8 * 8 * 4];
        Array.Fill(white, (byte)255);
        PngWriter.Write(Path.Combine(root, "Img", "white.png"), 8, 8, white);
        WriteBroken(Path.Combine(root, "Img", "broken.png"));
        PngWriter.Write(Path.Combine(root, "Img", "stripes.png"), StripesSize, StripesSize, Stripes());
        PngWriter.Write(Path.Combine(root, "Img", "ramp.png"), RampWidth, RampHeight, Ramp());
        var fonts = Path.Combine(AppContext.BaseDirectory, "Fonts");
        if (Directory.Exists(fonts))
        {
            Directory.CreateDirectory(Path.Combine(root, "Fonts"));
            foreach (var f in Directory.GetFiles(fonts)) File.Copy(f, Path.Combine(root, "Fonts", Path.GetFileName(f)), true);
        }
        var sounds = Path.Combine(AppContext.BaseDirectory, "GameSound");
        if (Directory.Exists(sounds))
        {
            Directory.CreateDirectory(Path.Combine(root, "sound"));
            foreach (var f in Directory.GetFiles(sounds)) File.Copy(f, Path.Combine(root, "sound", Path.GetFileName(f)), true);
        }
        WriteClip(Path.Combine(root, "clip"));
        return root;
    }

    /// <summary>A PNG whose header is fine and whose pixels are garbage: its size is known, decoding fails.</summary>
    private static void WriteBroken(string path)
    {
        var tmp = path + ".ok";
        PngWriter.Write(tmp, 16, 16, new byte[16 * 16 * 4]);
        var bytes = File.ReadAllBytes(tmp)[..33];
        File.Delete(tmp);
        File.WriteAllBytes(path, [.. bytes, .. "garbage, not image data"u8.ToArray()]);
    }

    public const int RampWidth = 200, RampHeight = 40;

    /// <summary>Opaque, every column its own colour (red rising, green falling): a column dropped or doubled shows.</summary>
    private static byte[] Ramp()
    {
        var px = new byte[RampWidth * RampHeight * 4];
        for (int y = 0; y < RampHeight; y++)
            for (int x = 0; x < RampWidth; x++)
            {
                int o = (y * RampWidth + x) * 4;
                px[o] = (byte)x; px[o + 1] = (byte)(255 - x); px[o + 2] = 100; px[o + 3] = 255;
            }
        return px;
    }

    public const int StripesSize = 256;

    /// <summary>Black and white columns one pixel wide: decoded at half size they are one grey.</summary>
    private static byte[] Stripes()
    {
        var px = new byte[StripesSize * StripesSize * 4];
        for (int p = 0; p < StripesSize * StripesSize; p++)
        {
            byte v = (byte)(p % 2 == 0 ? 0 : 255);
            px[p * 4] = v; px[p * 4 + 1] = v; px[p * 4 + 2] = v; px[p * 4 + 3] = 255;
        }
        return px;
    }

    /// <summary>Top-left red, top-right green, bottom-left blue, bottom-right yellow.</summary>
    private static byte[] Quadrants()
    {
        var px = new byte[QuadSize * QuadSize * 4];
        for (int y = 0; y < QuadSize; y++)
            for (int x = 0; x < QuadSize; x++)
            {
                var c = y < QuadSize / 2 ? (x < QuadSize / 2 ? Red : Green) : (x < QuadSize / 2 ? Blue : Yellow);
                c.CopyTo(px, (y * QuadSize + x) * 4);
            }
        return px;
    }

    /// <summary>Frames whose grey level rises with the frame number (frame i: level 8 * i).</summary>
    private static void WriteClip(string dir)
    {
        Directory.CreateDirectory(dir);
        const int w = 96, h = 160;
        var px = new byte[w * h * 4];
        for (int i = 0; i < ClipFrames; i++)
        {
            byte level = (byte)(8 * i);
            for (int p = 0; p < w * h; p++) { px[p * 4] = level; px[p * 4 + 1] = level; px[p * 4 + 2] = 255; px[p * 4 + 3] = 255; }
            PngWriter.Write(Path.Combine(dir, $"f{i:0000}.png"), w, h, px);
        }
        File.WriteAllText(Path.Combine(dir, "clip.json"), $"{{\"fps\": 10, \"frames\": {ClipFrames}, \"width\": {w}, \"height\": {h}}}");
    }
}
