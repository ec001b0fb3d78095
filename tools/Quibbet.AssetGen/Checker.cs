/*
 * Run has Generator fill a temporary folder, walks that folder and looks up each file at the same
 * relative path under repoRoot. Bytes are compared first; only on a mismatch does the extension
 * pick a tolerant comparer. The comparers take the committed bytes as a and the fresh ones as b,
 * and return null for close enough or a short reason for the report. The tally of bad files
 * decides the exit code.
 */
using NVorbis;
using SkiaSharp;

namespace Quibbet.AssetGen;

/// <summary>Regenerates into a scratch folder and compares with the committed files. Identical bytes pass;
/// so do images and sounds that differ only by rounding (another CPU can take another SIMD path in the
/// rasteriser or the encoder), which are counted and reported. Anything else fails.</summary>
public static class Checker
{
    public static int Run(string repoRoot)
    {
        // The GUID gives each run its own folder, so two checks at once don't overwrite each
        // other.
        var tmp = Path.Combine(Path.GetTempPath(), "quibbet-assetgen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            Generator.Run(repoRoot, tmp, quiet: true);
            int bad = 0, close = 0, total = 0;
            // Ordinal order keeps the report in the same sequence whatever the file system or
            // culture.
            foreach (var file in Directory.EnumerateFiles(tmp, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                total++;
                var rel = Path.GetRelativePath(tmp, file);
                var committed = Path.Combine(repoRoot, rel);
                if (!File.Exists(committed))
                {
                    Console.Error.WriteLine($"missing: {rel}");
                    bad++;
                    continue;
                }
                var a = File.ReadAllBytes(committed);
                var b = File.ReadAllBytes(file);
                if (a.AsSpan().SequenceEqual(b)) continue;
                string? why = Path.GetExtension(rel) switch
                {
                    ".png" => ComparePng(a, b),
                    ".wav" => CompareWav(a, b),
                    ".ogg" => CompareOgg(a, b),
                    _ => "bytes differ",
                };
                // Null means within tolerance: the file is counted as close, not bad, so the exit
                // code can still be 0.
                if (why == null)
                {
                    close++;
                    continue;
                }
                Console.Error.WriteLine($"differs: {rel} ({why})");
                bad++;
            }
            if (bad == 0)
                Console.WriteLine($"assets up to date ({total} files, {close} equal within rounding)");
            else
                Console.WriteLine($"{bad} of {total} files differ; rerun the generator: dotnet run --project tools/Quibbet.AssetGen");
            return bad == 0 ? 0 : 1;
        }
        finally
        {
            // Runs after an exception too, so a failed generation leaves no scratch folder behind.
            Directory.Delete(tmp, recursive: true);
        }
    }

    private static string? ComparePng(byte[] a, byte[] b)
    {
        using var ia = SKBitmap.Decode(a);
        using var ib = SKBitmap.Decode(b);
        if (ia == null || ib == null) return "not a readable PNG";
        if (ia.Width != ib.Width || ia.Height != ib.Height) return $"size {ia.Width}x{ia.Height} vs {ib.Width}x{ib.Height}";
        var pa = ia.Pixels;
        var pb = ib.Pixels;
        int off = 0;
        // Pixels run row by row, so with a width of 100, index 250 is reported as 50,2.
        for (int i = 0; i < pa.Length; i++)
        {
            // The difference is the largest of the four channels, not their sum.
            int d = Math.Max(Math.Max(Math.Abs(pa[i].Red - pb[i].Red), Math.Abs(pa[i].Green - pb[i].Green)),
                Math.Max(Math.Abs(pa[i].Blue - pb[i].Blue), Math.Abs(pa[i].Alpha - pb[i].Alpha)));
            // One pixel off by more than 8 fails at once, 2 to 8 counts towards the limit below,
            // and 1 is ignored.
            if (d > 8) return $"pixel {i % ia.Width},{i / ia.Width} off by {d}";
            if (d > 1) off++;
        }
        // Integer division: 10,000 pixels allow 100 off, while an image under 100 pixels allows
        // none.
        return off > pa.Length / 100 ? $"{off} pixels off" : null;
    }

    private static string? CompareWav(byte[] a, byte[] b)
    {
        if (a.Length != b.Length || a.Length < 44) return "length differs";
        // Samples start at 44, after the header that WavFile writes. The subtraction is done in
        // int, so opposite extremes can't overflow.
        for (int i = 44; i + 1 < a.Length; i += 2)
            if (Math.Abs(BitConverter.ToInt16(a, i) - BitConverter.ToInt16(b, i)) > 64) return $"sample {(i - 44) / 2} differs";
        return null;
    }

    private static string? CompareOgg(byte[] a, byte[] b)
    {
        var sa = Decode(a);
        var sb = Decode(b);
        if (sa.Length != sb.Length) return $"{sa.Length} vs {sb.Length} samples";
        double sum = 0;
        for (int i = 0; i < sa.Length; i++)
        {
            double d = Math.Abs(sa[i] - sb[i]);
            if (d > 0.02) return $"sample {i} off by {d:F3}";
            sum += d * d;
        }
        // The root mean square catches small errors spread everywhere: each sample off by 0.01
        // passes the limit above but fails here. Max avoids dividing by zero for an empty sound.
        return Math.Sqrt(sum / Math.Max(1, sa.Length)) > 0.002 ? "too different overall" : null;
    }

    private static float[] Decode(byte[] bytes)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
        var all = new List<float>();
        var buf = new float[4096];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0) all.AddRange(buf.AsSpan(0, n));
        return all.ToArray();
    }
}
