using System.Text.Json;

namespace Quibbet.Engine.Video;

/// <summary>
/// A clip stored as a folder of PNG frames with clip.json ({"fps","frames","width","height","audio"})
/// and a sound file beside it. Frames are decoded as the clip plays, never all held at once.
/// </summary>
public sealed class VideoClip : Asset
{
    public float frameRate { get; }
    public int frameCount { get; }
    public int width { get; }
    public int height { get; }
    public string Folder { get; }
    public string? AudioPath { get; }
    public double length => frameCount / (double)frameRate;

    public VideoClip(string path, string folder, float fps, int frames, int width, int height, string? audioPath) : base(path)
    {
        Folder = folder; frameRate = fps; frameCount = frames; this.width = width; this.height = height; AudioPath = audioPath;
    }

    public string FramePath(int index) => Path.Combine(Folder, $"f{index:0000}.png");

    /// <summary>Reads clip.json in <paramref name="folder"/>; throws with a message when it is missing or malformed.</summary>
    public static VideoClip FromFolder(string resourcePath, string folder)
    {
        var json = File.ReadAllText(Path.Combine(folder, "clip.json"));
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        float fps = root.GetProperty("fps").GetSingle();
        int frames = root.GetProperty("frames").GetInt32();
        if (fps <= 0 || frames <= 0) throw new InvalidDataException($"clip \"{resourcePath}\": fps and frames must be positive");
        string? audio = root.TryGetProperty("audio", out var a) ? a.GetString() : null;
        return new VideoClip(resourcePath, folder, fps, frames, root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(), audio);
    }
}
