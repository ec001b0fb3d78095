namespace Quibbet.Engine.Sdl;

/// <summary>How the window opens.</summary>
public sealed class SdlHostOptions
{
    /// <summary>Window size in points (portrait by default).</summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>An SDL renderer name ("software", "opengl", ...), or "auto"/null: the GPU when OpenGL is hardware, else software.</summary>
    public string? Renderer { get; set; }
    public string Title { get; set; } = "Quibbet";
    /// <summary>The window icon; null means Img/icon.png of the game's Resources folder when it exists.</summary>
    public string? IconPath { get; set; }
    /// <summary>Open an audio device (false: silent, as without a sound card).</summary>
    public bool Audio { get; set; } = true;
    /// <summary>The canvas size the pictures are made for (the canvases' reference): on the software
    /// renderer a smaller window keeps them at the size they are drawn.</summary>
    public float ReferenceWidth { get; set; } = 720;
    public float ReferenceHeight { get; set; } = 1280;
    /// <summary>Stop after this many frames (0: run until quit).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Parses "WxH" (e.g. "540x960"); throws a FormatException with a readable message.</summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException($"window size \"{text}\" is not WxH with both sides from 64 to 16384, e.g. 540x960");
    }
}
