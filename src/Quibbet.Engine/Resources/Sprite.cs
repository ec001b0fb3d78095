namespace Quibbet.Engine;

/// <summary>
/// A picture from a PNG of the Resources folder. Its size is known headless (read from the file
/// header); the backend attaches the texture. Under a canvas one sprite pixel is one canvas unit.
/// </summary>
public sealed class Sprite : Asset
{
    public int width { get; }
    public int height { get; }
    public float pixelsPerUnit { get; }
    /// <summary>The file on disk, or null for a sprite made in code.</summary>
    public string? FilePath { get; }

    /// <summary>Set by the drawing backend: its texture (or atlas region) for this sprite.</summary>
    public object? Texture { get; set; }

    public Sprite(string path, int width, int height, float pixelsPerUnit = 100, string? filePath = null) : base(path)
    {
        this.width = width; this.height = height; this.pixelsPerUnit = pixelsPerUnit; FilePath = filePath;
    }

    /// <summary>Size in pixels as a rectangle at the origin.</summary>
    public Rect rect => new(0, 0, width, height);

    /// <summary>Size in world units (pixels / pixels per unit).</summary>
    public System.Numerics.Vector2 boundsSize => new(width / pixelsPerUnit, height / pixelsPerUnit);
}
