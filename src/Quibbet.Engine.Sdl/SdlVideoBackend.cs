/*
 * Each player prepared here owns one entry in _playing, which pairs a frame stream with the
 * streaming texture it fills. Prepare builds the entry and reports through a callback posted to
 * the main thread; Present then pulls a frame by index and copies its pixels into that texture.
 * Release undoes both, and Dispose releases whatever is left.
 */
using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// Plays frame-sequence clips into a streaming texture that the player's RawImage shows. Frames are
/// decoded a little ahead on a worker; the clip's sound is played by the player's audio source.
/// </summary>
public sealed unsafe class SdlVideoBackend : IVideoBackend, IDisposable
{
    private readonly Runtime _runtime;
    private readonly SDL_Renderer* _renderer;
    private readonly Dictionary<VideoPlayer, Playback> _playing = new();
    private readonly Action<IntPtr> _uploadTo;
    /// <summary>
    /// Set only while Present is inside TakeFrame, so that the one cached Upload delegate serves
    /// every player.
    /// </summary>
    private SdlTexture? _uploadTarget;

    private sealed class Playback
    {
        public VideoFrameStream? Frames;
        public SdlTexture? Texture;
    }

    internal SdlVideoBackend(Runtime runtime, SDL_Renderer* renderer)
    {
        _runtime = runtime;
        _renderer = renderer;
        _uploadTo = Upload;
    }

    /// <summary>
    /// A texture failure calls done at once; otherwise done waits for the stream's report, and is
    /// not called if the playback was released or replaced first. After a stream error the entry
    /// stays until Release.
    /// </summary>
    public void Prepare(VideoPlayer player, VideoClip clip, Action<string?> done)
    {
        Release(player);
        var tex = SDL3.SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, clip.width, clip.height);
        if (tex == null) { done($"cannot make a {clip.width}x{clip.height} video texture: {SDL3.SDL_GetError()}"); return; }
        SDL3.SDL_SetTextureBlendMode(tex, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL3.SDL_SetTextureScaleMode(tex, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        var playback = new Playback { Texture = new SdlTexture(tex, clip.width, clip.height) { Changing = true } };
        _playing[player] = playback;
        var main = _runtime.MainThread;
        playback.Frames = new VideoFrameStream(clip, _runtime.Log, error => main.Post(() =>
        {
            // Comparing the playback too catches a second Prepare for the same player, whose new
            // entry a late report must not touch.
            if (!_playing.TryGetValue(player, out var p) || p != playback) return; // released meanwhile
            if (error == null)
            {
                Present(player, 0);
                if (player.targetImage != null) player.targetImage.texture = playback.Texture;
            }
            done(error);
        }));
    }

    public void Present(VideoPlayer player, int frameIndex)
    {
        if (!_playing.TryGetValue(player, out var p) || p.Frames == null || p.Texture == null) return;
        _uploadTarget = p.Texture;
        p.Frames.TakeFrame(frameIndex, _uploadTo);
        _uploadTarget = null;
        if (player.targetImage != null && player.targetImage.texture != p.Texture) player.targetImage.texture = p.Texture;
    }

    private void Upload(IntPtr surfacePtr)
    {
        var s = (SDL_Surface*)surfacePtr;
        var t = _uploadTarget;
        // A frame of another size is skipped, leaving the texture's previous pixels.
        if (t == null || t.Handle == null || s->w != t.Width || s->h != t.Height) return;
        SDL3.SDL_UpdateTexture(t.Handle, null, s->pixels, s->pitch);
    }

    public void Release(VideoPlayer player)
    {
        if (!_playing.Remove(player, out var p)) return;
        p.Frames?.Dispose();
        // An image that has since been given another texture keeps it.
        if (player.targetImage != null && player.targetImage.texture == p.Texture) player.targetImage.texture = null;
        p.Texture?.Destroy();
    }

    public void Dispose()
    {
        // Release removes from _playing, so the loop walks a copy of the keys.
        foreach (var player in _playing.Keys.ToList()) Release(player);
    }
}
