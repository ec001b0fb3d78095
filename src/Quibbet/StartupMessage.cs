using SDL;

namespace Quibbet;

/// <summary>
/// A refusal at start-up (a second copy on the data folder, a bad file) shown in a message box as
/// well as on stderr, for a player who started the game from a menu and sees no terminal.
/// </summary>
internal static class StartupMessage
{
    /// <summary>Turns the box off (the tests' and scripts' own runs, which read the line and cannot press OK).</summary>
    public const string OffVariable = "QUIBBET_NO_MESSAGE_BOX";

    /// <summary>
    /// A box only where one can be seen and no one reads the line: a display is there, the run is not
    /// --headless, stderr is not a terminal, and <see cref="OffVariable"/> is not set.
    /// </summary>
    public static bool Wanted(bool headless, bool displayPresent, bool stderrIsTerminal, bool turnedOff) =>
        !headless && displayPresent && !stderrIsTerminal && !turnedOff;

    /// <summary>Windows and macOS always have their desktop; elsewhere an X or Wayland display is named in the environment.</summary>
    public static bool DisplayPresent(DesktopOs os, Func<string, string?> env) =>
        os != DesktopOs.Linux || !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));

    /// <summary>Shows <paramref name="message"/> when <see cref="Wanted"/>; blocks until the player closes it.</summary>
    public static void ShowIfWanted(AppOptions o, string message)
    {
        Func<string, string?> env = Environment.GetEnvironmentVariable;
        if (!Wanted(o.Headless, DisplayPresent(DataFolders.CurrentOs, env), !Console.IsErrorRedirected, !string.IsNullOrEmpty(env(OffVariable)))) return;
        Show(message);
    }

    private static unsafe void Show(string message)
    {
        // Callable before SDL is started; a failure leaves the line on stderr as the only word.
        SDL3.SDL_ShowSimpleMessageBox(SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR, "Quibbet",
            PrintableText.Clean(message.ReplaceLineEndings(" ")), null);
    }
}
