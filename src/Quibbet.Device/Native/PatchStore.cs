using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Quibbet.Device.Native;

/// <summary>
/// Downloaded content files, kept under "patch/" in the device folder. A file's name is made from a
/// digest of its address (plus a plain extension), never from the server's text, so every file stays
/// inside the folder. The index maps addresses to files. Thread-safe.
/// </summary>
internal sealed partial class PatchStore
{
    private const string PartExtension = ".part";
    private readonly DeviceFolder _folder;
    private readonly string _dir;
    private readonly object _gate = new();
    private readonly JsonObject _index;

    public PatchStore(DeviceFolder folder)
    {
        _folder = folder;
        _dir = folder.File("patch");
        // A data folder that takes no writes may hold no patch folder: nothing is kept, and a download fails as it is written.
        try { Directory.CreateDirectory(_dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Downloads a killed run left behind.
        if (Directory.Exists(_dir))
            foreach (var part in Directory.EnumerateFiles(_dir, "*" + PartExtension))
                try { File.Delete(part); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _index = folder.ReadObject(Path.Combine("patch", "index.json"));
    }

    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The MD5 of a regular file, read as a stream (never whole into memory).</summary>
    public static string Md5HexOfFile(string path)
    {
        using var file = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.Read, BufferSize = 1 << 16 });
        return Convert.ToHexStringLower(MD5.HashData(file));
    }

    /// <summary>A fresh name in the store's folder for a download in progress (never one the server chose).</summary>
    public string NewPartPath() => Path.Combine(_dir, Guid.NewGuid().ToString("N") + PartExtension);

    /// <summary>
    /// Keeps the downloaded file <paramref name="partPath"/> for <paramref name="url"/> when its MD5 matches
    /// <paramref name="checksum"/>; false otherwise, and the part file is removed either way.
    /// </summary>
    public bool StoreFile(string url, string checksum, string partPath)
    {
        try
        {
            if (checksum.Length == 0 || !string.Equals(Md5HexOfFile(partPath), checksum.Trim(), StringComparison.OrdinalIgnoreCase)) return false;
            var name = FileName(url);
            File.Move(partPath, Path.Combine(_dir, name), overwrite: true);
            lock (_gate)
            {
                _index[url] = new JsonObject { ["file"] = name, ["checksum"] = checksum.Trim().ToLowerInvariant() };
                _folder.WriteAtomic(Path.Combine("patch", "index.json"), _index.ToJsonString());
            }
            return true;
        }
        finally
        {
            try { File.Delete(partPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The local path of the kept copy of <paramref name="url"/>, or null.</summary>
    public string? PathOf(string url)
    {
        string? name = null;
        lock (_gate)
            if ((_index[url] as JsonObject)?["file"] is JsonValue v) v.TryGetValue(out name); // a hand-edited index may hold anything
        if (name == null || !SafeName().IsMatch(name)) return null;
        var path = Path.Combine(_dir, name);
        // Only a regular file of the store's own is handed out: a FIFO or a link planted there is not.
        return SafeFile.Refusal(path) == null && File.Exists(path) ? path : null;
    }

    private static string FileName(string url)
    {
        var hash = Md5Hex(Encoding.UTF8.GetBytes(url));
        string ext = "";
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            var e = Path.GetExtension(uri.AbsolutePath);
            if (PlainExtension().IsMatch(e) && !e.Equals(PartExtension, StringComparison.OrdinalIgnoreCase)) ext = e.ToLowerInvariant();
        }
        return hash + ext;
    }

    [GeneratedRegex(@"^\.[A-Za-z0-9]{1,8}$")] private static partial Regex PlainExtension();
    [GeneratedRegex(@"^[0-9a-f]{32}(\.[a-z0-9]{1,8})?$")] private static partial Regex SafeName();
}
