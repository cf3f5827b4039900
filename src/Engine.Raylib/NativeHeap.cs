using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Settles how the C library's allocator (used by raylib and the GL driver) hands out large blocks. By
/// default glibc raises its threshold for serving a block from fresh pages each time such a block is freed,
/// so after the first level's meshes came and went every later level's buffers were carved out of the
/// main heap, which only ever grew: a window run gained about 15 MB per level raced. A fixed threshold
/// keeps large blocks in pages of their own, given back when freed. The heap's free top is given back only
/// past <see cref="KEEP_TOP"/>: the software rasteriser allocates and frees a few megabytes of small blocks
/// every frame, and giving them back each time cost the frame page faults, system calls and every core's
/// translation caches. The GL driver starts a rasteriser thread per core and the runtime its own threads;
/// each thread that allocates would get an arena of its own, most of them holding a few idle pages, so the
/// arenas are capped (glibc fixes its own limit once a ninth arena is wanted, so the cap must be set before
/// start-up's workers run).
/// </summary>
internal static unsafe class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;
    private const int M_ARENA_MAX = -8;
    /// <summary>The main thread's arena and one shared by every other thread.</summary>
    public const int ARENAS = 2;
    /// <summary>glibc's own starting value; fixing it turns the raising off.</summary>
    public const int LARGE_BLOCK = 128 * 1024;
    /// <summary>Free space kept at the heap's top: above what a frame's drawing churns through (about 3 MB in a race).</summary>
    public const int KEEP_TOP = 8 << 20;

    private static bool _done;

    /// <summary>Whether the setting took (glibc on Linux); elsewhere nothing is changed.</summary>
    public static bool Settled { get; private set; }

    private static delegate* unmanaged<nuint, int> _trim;

    /// <summary>
    /// Hands the free pages inside the C heap back to the system (glibc keeps them otherwise, short of the heap's
    /// top). False where there is no glibc.
    /// </summary>
    public static bool Trim()
    {
        if (_trim == null) return false;
        _trim(0);
        return true;
    }

    /// <summary>Call once, before the window and GL context allocate.</summary>
    public static void Settle()
    {
        if (_done) return;
        _done = true;
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        // Only glibc has this; another C library keeps its own ways.
        if (!NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _)) return;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt)) return;
        var set = (delegate* unmanaged<int, int, int>)mallopt;
        if (NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)) _trim = (delegate* unmanaged<nuint, int>)trim;
        Settled = set(M_MMAP_THRESHOLD, LARGE_BLOCK) == 1 & set(M_TRIM_THRESHOLD, KEEP_TOP) == 1
            & set(M_ARENA_MAX, ARENAS) == 1;
    }
}
