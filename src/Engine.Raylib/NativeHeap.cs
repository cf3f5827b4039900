using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Settles how the C library's allocator (used by raylib and the GL driver) hands out large blocks. By
/// default glibc raises its threshold for serving a block from fresh pages each time such a block is freed,
/// so after the first level's meshes came and went every later level's buffers were carved out of the
/// main heap, which only ever grew: a window run gained about 15 MB per level raced. A fixed threshold
/// keeps large blocks in pages of their own, given back when freed.
/// </summary>
internal static unsafe class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;
    /// <summary>glibc's own starting value; fixing it turns the raising off.</summary>
    public const int LARGE_BLOCK = 128 * 1024;

    private static bool _done;

    /// <summary>Whether the setting took (glibc on Linux); elsewhere nothing is changed.</summary>
    public static bool Settled { get; private set; }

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
        Settled = set(M_MMAP_THRESHOLD, LARGE_BLOCK) == 1 & set(M_TRIM_THRESHOLD, 2 * LARGE_BLOCK) == 1;
    }
}
