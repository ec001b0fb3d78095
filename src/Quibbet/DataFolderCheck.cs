using Quibbet.Engine;

namespace Quibbet;

/// <summary>
/// Makes sure the data folder and, with the device, its "device" folder are folders the game can
/// use, before anything is read from them; each way they cannot be is one clear line.
/// </summary>
internal static class DataFolderCheck
{
    public static void Prepare(string dataDir, bool withDevice)
    {
        Ensure(dataDir, dataDir, "it", mayStayUnmade: false);
        if (withDevice) Ensure(dataDir, Path.Combine(dataDir, DataFolders.DeviceFolderName), "its \"device\"", mayStayUnmade: true);
    }

    private static void Ensure(string dataDir, string path, string what, bool mayStayUnmade)
    {
        string Refuse(string why) => $"cannot use the data folder {PrintableText.Quote(dataDir, 200)}: {why}";
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target && !Directory.Exists(path))
        {
            bool targetExists;
            try { targetExists = info.ResolveLinkTarget(returnFinalTarget: true)?.Exists == true; }
            catch (IOException) { targetExists = false; } // a loop of links
            throw new AppException(Refuse(targetExists
                ? $"{what} is a link to the file {PrintableText.Quote(target, 200)}, not a folder"
                : $"{what} is a link to {PrintableText.Quote(target, 200)}, which does not exist"));
        }
        if (File.Exists(path)) throw new AppException(Refuse($"{what} is a file, not a folder"));
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (mayStayUnmade && TakesNoWrites(e)) { } // played as it is: the device keeps nothing there
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new AppException(Refuse($"{what} cannot be made as a folder ({IoReason.Of(e, dataDir)})"));
        }
    }

    // Refused for want of writing (read-only, no permission, full), not because the path is no folder.
    private static bool TakesNoWrites(Exception e) =>
        e is UnauthorizedAccessException || (e is IOException && e.HResult is ReadOnlyFileSystem or NoSpace or OverQuota);

    private const int NoSpace = 28, ReadOnlyFileSystem = 30, OverQuota = 122; // ENOSPC, EROFS, EDQUOT: the runtime's HResult on Linux
}
