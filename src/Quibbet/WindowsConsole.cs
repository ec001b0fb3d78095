using System.Runtime.InteropServices;

namespace Quibbet;

/// <summary>
/// On Windows the game is a GUI program, so no console opens for a player who starts it from the
/// desktop; started from a terminal it writes to that terminal (--version, --help, the one-line
/// errors). Output already sent elsewhere (a pipe, a file) keeps going there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
