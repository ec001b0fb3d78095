namespace Quibbet.AssetGen;

public static class RepoRoot
{
    public const string FontPath = "src/Quibbet.Game/Resources/Fonts/NanumSquareRoundB.ttf";

    /// <summary>The nearest folder at or above start that holds the game's font.</summary>
    public static string? Find(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, FontPath))) return d.FullName;
        return null;
    }
}
