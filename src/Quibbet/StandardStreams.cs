namespace Quibbet;

/// <summary>
/// Descriptors 0-2 that whoever started the game closed. One still free is opened on /dev/null, so
/// no file the game opens later takes its number and receives terminal lines. One the runtime has
/// already taken for itself (its internal pipe) is left to it, and the game's terminal writer for
/// that number writes nowhere.
/// </summary>
internal static class StandardStreams
{
    public static void Secure()
    {
        if (!OperatingSystem.IsLinux()) return;
        for (int fd = 0; fd <= 2; fd++)
        {
            switch (Posix.StateOf(fd))
            {
                case Posix.Descriptor.Closed:
                    Posix.OpenDevNullOn(fd);
                    break;
                case Posix.Descriptor.OpenedHere when fd == 1:
                    Console.SetOut(TextWriter.Null);
                    break;
                case Posix.Descriptor.OpenedHere when fd == 2:
                    Console.SetError(TextWriter.Null);
                    break;
            }
        }
    }
}
