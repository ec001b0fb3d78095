namespace Quibbet;

/// <summary>
/// An I/O error's message for the player's one line: the runtime's message names the path whole, and
/// a path from the command line may be any length, so it is cut as the options cut the paths they echo.
/// </summary>
internal static class IoReason
{
    public const int PathChars = 200;

    public static string Of(Exception e, string path)
    {
        if (path.Length <= PathChars) return e.Message;
        int n = char.IsHighSurrogate(path[PathChars - 1]) ? PathChars - 1 : PathChars; // never split a pair
        return e.Message.Replace(path, path[..n] + "…", StringComparison.Ordinal);
    }
}
