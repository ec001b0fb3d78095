namespace Quibbet.Engine.UI;

/// <summary>Shows a backend texture (a video frame) over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    public object? texture { get; set; }
}
