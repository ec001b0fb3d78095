using System.Runtime.InteropServices;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// The C heap under SDL's pictures. Pictures decode on pool threads, and glibc gives each thread an
/// arena of its own that keeps the freed pixels resident: fewer arenas, and the free pages handed
/// back once the uploads are over (about 40 MB of a window's memory). Elsewhere than glibc it does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private const int MallocArenaMax = -8; // M_ARENA_MAX

    public static void LimitArenas(int count) => Try(() => mallopt(MallocArenaMax, count));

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
