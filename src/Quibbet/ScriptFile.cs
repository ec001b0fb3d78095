using System.Text;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;

namespace Quibbet;

/// <summary>Reads a --script file within the parser's bounds: a plain file of at most 64 MB, never a pipe or a device.</summary>
internal static class ScriptFile
{
    public static Script Read(string path)
    {
        string name = Path.GetFileName(path);
        if (Directory.Exists(path)) throw new AppException($"--script: {PrintableText.Quote(path, 200)} is a folder, not a file");
        if (!File.Exists(path)) throw new AppException($"--script: no file {PrintableText.Quote(path, 200)}");
        // A pipe would hang the start and a device (/dev/zero) never ends: only plain files are read.
        if (Posix.IsRegularFile(path) == false) throw new AppException($"--script: {PrintableText.Quote(path, 200)} is not a plain file");
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Read to the end but never past the bound (a file's stated length may be 0 or grow meanwhile).
            var bytes = new MemoryStream();
            var chunk = new byte[1 << 16];
            for (int got; (got = fs.Read(chunk, 0, chunk.Length)) > 0;)
            {
                if (bytes.Length + got > ScriptParser.MaxBytes) throw new AppException($"--script: {PrintableText.Quote(name)} is larger than {ScriptParser.MaxBytes >> 20} MB");
                bytes.Write(chunk, 0, got);
            }
            var text = new UTF8Encoding(false).GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
            return ScriptParser.Parse(text.StartsWith('\uFEFF') ? text[1..] : text, name);
        }
        catch (FormatException e) { throw new AppException(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppException($"--script: cannot read {PrintableText.Quote(name)}: {e.Message}");
        }
    }
}
