using System.Buffers.Binary;
using Quibbet.AssetGen.Art;
using SkiaSharp;

namespace Quibbet.AssetGen.Output;

/// <summary>
/// The icons the packages carry, drawn from the game's icon at each size (not scaled from one
/// bitmap, so the small ones stay sharp): PNGs for the Linux icon theme, a Windows .ico and a macOS
/// .icns. Both containers are plain lists of PNGs.
/// </summary>
public static class PackageIcons
{
    /// <summary>The sizes of the hicolor theme's app icons.</summary>
    public static readonly int[] ThemeSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // The icns types that hold a PNG, by pixel size.
    private static readonly (string Type, int Size)[] IcnsTypes =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    /// <summary>Writes png/NxN.png, quibbet.ico and quibbet.icns into <paramref name="dir"/>.</summary>
    public static int Run(string dir)
    {
        Directory.CreateDirectory(Path.Combine(dir, "png"));
        var png = new Dictionary<int, byte[]>();
        foreach (var size in ThemeSizes.Concat(IcoSizes).Concat(IcnsTypes.Select(t => t.Size)).Distinct().Order())
            png[size] = Draw(size);
        foreach (var size in ThemeSizes)
            File.WriteAllBytes(Path.Combine(dir, "png", $"{size}x{size}.png"), png[size]);
        File.WriteAllBytes(Path.Combine(dir, "quibbet.ico"), Ico(IcoSizes.Select(s => (s, png[s]))));
        File.WriteAllBytes(Path.Combine(dir, "quibbet.icns"), Icns(IcnsTypes.Select(t => (t.Type, png[t.Size]))));
        Console.WriteLine($"icons: {ThemeSizes.Length} theme sizes, quibbet.ico, quibbet.icns in {dir}");
        return 0;
    }

    private static byte[] Draw(int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        c.Scale(size / 256f);
        DeviceSprites.Icon(c);
        c.Flush();
        using var image = surface.Snapshot();
        using var pixmap = image.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    /// <summary>An ICO file: a directory of entries, each a whole PNG (Windows Vista and later read these).</summary>
    internal static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        var header = new byte[6 + 16 * list.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)list.Count);
        using var body = new MemoryStream();
        int offset = header.Length;
        for (int i = 0; i < list.Count; i++)
        {
            var (size, png) = list[i];
            var e = header.AsSpan(6 + 16 * i);
            e[0] = (byte)(size >= 256 ? 0 : size); // 0 stands for 256
            e[1] = e[0];
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1); // planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            body.Write(png);
            offset += png.Length;
        }
        return [.. header, .. body.ToArray()];
    }

    /// <summary>An ICNS file: "icns", the total length, then each entry's type, its length with its header, and its PNG.</summary>
    internal static byte[] Icns(IEnumerable<(string Type, byte[] Png)> images)
    {
        using var body = new MemoryStream();
        var head = new byte[8];
        foreach (var (type, png) in images)
        {
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), (uint)(8 + png.Length));
            body.Write(head);
            body.Write(png);
        }
        var all = new byte[8 + body.Length];
        System.Text.Encoding.ASCII.GetBytes("icns", all);
        BinaryPrimitives.WriteUInt32BigEndian(all.AsSpan(4), (uint)all.Length);
        body.ToArray().CopyTo(all, 8);
        return all;
    }
}
