namespace Quibbet.Engine;

/// <summary>The backend's texture path: decode a PNG on a worker thread, upload on the main thread.</summary>
public interface ISpriteDecoder
{
    /// <summary>Worker thread: decode the file into pixels the backend can upload; null on failure.</summary>
    object? Decode(string filePath);

    /// <summary>Main thread: create the texture and set <see cref="Sprite.Texture"/>.</summary>
    void Upload(Sprite sprite, object decoded);
}
