using System.Runtime.InteropServices;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// The C heap under SDL's pictures. Pictures decode on pool threads, and glibc gives each thread an
/// arena of its own that keeps the freed pixels resident: fewer arenas, the free pages handed back
/// once the uploads are over, and every block of a picture's size (256 KB and more) mapped on its
/// own, so freeing it returns it whole instead of leaving holes in an arena (about 47 MB of a
/// window's memory in all). Elsewhere than glibc it does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private const int MallocArenaMax = -8; // M_ARENA_MAX
    private const int MallocMmapThreshold = -3; // M_MMAP_THRESHOLD (setting it also stops glibc raising it by itself)

    public static void LimitArenas(int count) => Try(() => mallopt(MallocArenaMax, count));

    /// <summary>Blocks of at least <paramref name="bytes"/> get a mapping of their own, unmapped when freed.</summary>
    public static void MapLargeBlocks(int bytes) => Try(() => mallopt(MallocMmapThreshold, bytes));

    public static void Trim() => Try(() => malloc_trim(0));

    private static void Try(Func<int> call)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc
    }

    [LibraryImport("libc")] private static partial int mallopt(int param, int value);
    [LibraryImport("libc")] private static partial int malloc_trim(nuint pad);
}
