using System.Runtime.CompilerServices;

namespace Quibbet.Engine.Tests;

internal static class TestPaths
{
    /// <summary>The game's Resources folder in the source tree (the engine tests use its font and sprites).</summary>
    public static string GameResources => Path.GetFullPath(Path.Combine(Here(), "..", "..", "src", "Quibbet.Game", "Resources"));

    private static string Here([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
