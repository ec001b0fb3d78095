using System.IO.Compression;

namespace Quibbet.Tests;

/// <summary>256 MB of zeros, gzipped: about a quarter of a megabyte on the wire, made once per test process.</summary>
internal static class GzipBomb
{
    private static readonly Lazy<byte[]> Body = new(() =>
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 256; i++) gz.Write(zeros);
        }
        return ms.ToArray();
    });

    public static byte[] Bytes => Body.Value;
}
