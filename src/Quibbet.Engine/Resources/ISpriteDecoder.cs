namespace Quibbet.Engine;

/// <summary>The backend's texture path: decode a PNG on a worker thread, upload on the main thread.</summary>
public interface ISpriteDecoder
{
    /// <summary>Worker thread: decode the file into pixels the backend can upload; null on failure.</summary>
    object? Decode(string filePath);

    /// <summary>Main thread: create the texture and set <see cref="Sprite.Texture"/>.</summary>
    void Upload(Sprite sprite, object decoded);

    /// <summary>A decode that will never be uploaded (the picture was loaded meanwhile): free its pixels now.</summary>
    void Discard(object decoded) => (decoded as IDisposable)?.Dispose();

    /// <summary>Main thread: free the sprite's texture; it shows nothing until it is decoded and uploaded again.</summary>
    void Unload(Sprite sprite) => sprite.Texture = null;
}
