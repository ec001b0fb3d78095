namespace Quibbet.Engine.Platform;

/// <summary>The desktop's own memory and disk figures (what a phone's plugin would report about itself).</summary>
public static class HostFigures
{
    /// <summary>Available memory in bytes: the kernel's estimate where there is one, else what the runtime sees.</summary>
    public static long AvailableMemory()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemAvailable:", StringComparison.Ordinal))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], out var kb)) return kb * 1024;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
    }

    /// <summary>Free bytes on the drive holding <paramref name="path"/> (its nearest existing folder); 0 when unknown.</summary>
    public static long FreeSpace(string path)
    {
        try
        {
            var dir = string.IsNullOrEmpty(path) ? Directory.GetCurrentDirectory() : Path.GetFullPath(path);
            while (!Directory.Exists(dir)) dir = Path.GetDirectoryName(dir) ?? "/";
            return new DriveInfo(dir).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return 0; }
    }
}
