using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>A GPU texture, or a region of one (an atlas page), that sprites and video frames point at.</summary>
public sealed unsafe class SdlTexture
{
    public SDL_Texture* Handle { get; internal set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The region in normalised texture coordinates (v down).</summary>
    public float U0 { get; }
    public float V0 { get; }
    public float U1 { get; } = 1;
    public float V1 { get; } = 1;
    /// <summary>Size of the whole texture the region lies in (an atlas page or the texture itself).</summary>
    public int TextureWidth { get; }
    public int TextureHeight { get; }
    /// <summary>What the SDL texture was last set to draw with; shared by the regions of one atlas page.</summary>
    internal TextureModes Modes { get; init; } = new();
    /// <summary>Every pixel fully opaque: drawn at full alpha it needs no blending.</summary>
    public bool Opaque { get; internal set; }

    /// <summary>Every pixel the same (a veil, a solid block): drawn upright it is a fill of that colour, never a scaled copy.</summary>
    public bool Uniform { get; internal set; }
    /// <summary>That one pixel's colour, 0..1 (when <see cref="Uniform"/>).</summary>
    public float UniformR, UniformG, UniformB, UniformA;

    /// <summary>Looks at a picture's pixels (RGBA bytes) once, at upload.</summary>
    internal unsafe void Classify(int w, int h, byte* pixels, int pitch)
    {
        Opaque = TextureAtlas.IsOpaque(w, h, pixels, pitch);
        uint first = *(uint*)pixels;
        for (int y = 0; y < h; y++)
        {
            var row = (uint*)(pixels + y * pitch);
            for (int x = 0; x < w; x++) if (row[x] != first) return;
        }
        Uniform = true;
        UniformR = pixels[0] / 255f; UniformG = pixels[1] / 255f; UniformB = pixels[2] / 255f; UniformA = pixels[3] / 255f;
    }

    public SdlTexture(SDL_Texture* handle, int width, int height)
    {
        Handle = handle; Width = width; Height = height; TextureWidth = width; TextureHeight = height;
    }

    public SdlTexture(SDL_Texture* handle, int width, int height, float u0, float v0, float u1, float v1, int textureSize)
    {
        Handle = handle; Width = width; Height = height; TextureWidth = textureSize; TextureHeight = textureSize;
        U0 = u0; V0 = v0; U1 = u1; V1 = v1;
    }

    // The software renderer's copies of the picture at the size it is drawn, one for each way it is
    // flipped (index: 1 flipped across, 2 upside down), so a draw is a plain blit.
    internal DrawnCopy?[]? Copies;
    /// <summary>Its pixels change while it is drawn (a video frame): never copied at a size.</summary>
    internal bool Changing;
    /// <summary>Drawn in more than one tint: its copies keep its own colours and the blit tints them.</summary>
    internal bool TintVaries;
    internal int LastWidth, LastHeight, SameSizeDraws;

    /// <summary>Memory the copies hold.</summary>
    internal long CopyBytes
    {
        get
        {
            long sum = 0;
            if (Copies != null) foreach (var c in Copies) if (c != null) sum += c.Bytes;
            return sum;
        }
    }

    internal void DropScaled()
    {
        if (Copies == null) return;
        for (int i = 0; i < Copies.Length; i++) DropCopy(i);
    }

    internal void DropCopy(int slot)
    {
        var c = Copies?[slot];
        if (c == null) return;
        SDL3.SDL_DestroyTexture(c.Handle);
        Copies![slot] = null;
    }

    internal void Destroy()
    {
        DropScaled();
        if (Handle != null) SDL3.SDL_DestroyTexture(Handle);
        Handle = null;
    }
}

/// <summary>A picture scaled once (filtered) to the size it is drawn at, with its flips and tint in it.</summary>
internal sealed unsafe class DrawnCopy
{
    public SDL_Texture* Handle;
    public readonly TextureModes Modes = new();
    public int Width, Height;
    /// <summary>The tint multiplied in (1, 1, 1: none).</summary>
    public float R, G, B;
    public long Bytes => (long)Width * Height * 4;
}

/// <summary>
/// The blend, scaling and tint an SDL texture was last given (unknown until the first draw sets
/// them): a draw that changes none of them makes no call, which is most draws, frame after frame.
/// </summary>
internal sealed class TextureModes
{
    public SDL_BlendMode Blend = SDL_BlendMode.SDL_BLENDMODE_INVALID;
    public SDL_ScaleMode Scale = SDL_ScaleMode.SDL_SCALEMODE_INVALID;
    public float R = float.NaN, G = float.NaN, B = float.NaN, A = float.NaN;

    public unsafe void Set(SDL_Texture* texture, SDL_BlendMode blend, SDL_ScaleMode scale, float r, float g, float b, float a)
    {
        if (blend != Blend) { SDL3.SDL_SetTextureBlendMode(texture, blend); Blend = blend; }
        if (scale != Scale) { SDL3.SDL_SetTextureScaleMode(texture, scale); Scale = scale; }
        if (r != R || g != G || b != B) { SDL3.SDL_SetTextureColorModFloat(texture, r, g, b); R = r; G = g; B = b; }
        if (a != A) { SDL3.SDL_SetTextureAlphaModFloat(texture, a); A = a; }
    }

    /// <summary>Blend and scaling only, the tint left as it is.</summary>
    public unsafe void Set(SDL_Texture* texture, SDL_BlendMode blend, SDL_ScaleMode scale)
    {
        if (blend != Blend) { SDL3.SDL_SetTextureBlendMode(texture, blend); Blend = blend; }
        if (scale != Scale) { SDL3.SDL_SetTextureScaleMode(texture, scale); Scale = scale; }
    }
}
