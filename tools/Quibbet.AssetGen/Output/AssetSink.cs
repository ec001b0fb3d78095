using SkiaSharp;

namespace Quibbet.AssetGen.Output;

/// <summary>One sprite that was written, kept for the contact sheet and the sprite list.</summary>
public sealed record SpriteRecord(string Path, int Width, int Height, string Description, SKImage Image);

/// <summary>Writes every generated file under one root (the repository, or a scratch folder when checking)
/// and remembers what it wrote.</summary>
public sealed class AssetSink(string root)
{
    public const string ResourcesDir = "src/Quibbet.Game/Resources";

    private readonly List<SpriteRecord> _sprites = [];
    private readonly List<string> _files = [];

    public string Root { get; } = root;
    public IReadOnlyList<SpriteRecord> Sprites => _sprites;
    public IReadOnlyList<string> Files => _files;

    /// <summary>Draws an RGBA sprite of the given size and writes it as Resources/{path}.png.</summary>
    public void Sprite(string path, int w, int h, string description, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        draw(c);
        c.Flush();
        var image = surface.Snapshot();
        WritePng($"{ResourcesDir}/{path}.png", image);
        _sprites.Add(new SpriteRecord(path, w, h, description, image));
    }

    /// <summary>
    /// A picture with words in it, twice: Resources/{path}.png in English and its Korean twin
    /// {path}-ko.png, which the game loads in its place on a Korean device. The description names the words ({0}).
    /// </summary>
    public void Twin(string path, int w, int h, string description, string english, string korean, Action<SKCanvas, string> draw)
    {
        Sprite(path, w, h, string.Format(description, english), c => draw(c, english));
        Sprite(path + "-ko", w, h, string.Format(description, korean), c => draw(c, korean));
    }

    public void WritePng(string relPath, SKImage image)
    {
        using var pixmap = image.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException("PNG encoding failed");
        WriteBytes(relPath, data.ToArray());
    }

    public void WriteBytes(string relPath, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Root, relPath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        _files.Add(relPath);
    }

    public void WriteText(string relPath, string text) => WriteBytes(relPath, System.Text.Encoding.UTF8.GetBytes(text));
}
