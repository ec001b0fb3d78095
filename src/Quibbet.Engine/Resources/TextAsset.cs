namespace Quibbet.Engine;

/// <summary>A text or data file of the Resources folder.</summary>
public sealed class TextAsset : Asset
{
    public string text { get; }
    public TextAsset(string path, string text) : base(path) { this.text = text; }
}
