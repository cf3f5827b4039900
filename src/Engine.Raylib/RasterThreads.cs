using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// How many threads a CPU rasteriser (Mesa's llvmpipe, which the virtual display and machines without a GPU
/// draw with) starts. It starts one a core by default; on a machine other programs share, a frame then waits
/// for whichever of its threads was held up longest.
/// </summary>
internal static unsafe class RasterThreads
{
    public const string VARIABLE = "LP_NUM_THREADS";

    /// <summary>
    /// Sets the count the driver will read when the window opens (at most one a core), unless the environment
    /// names one already; returns the count set, or null when it was left alone. Call before other threads run:
    /// it changes the process's environment.
    /// </summary>
    public static int? Limit(int threads)
    {
        if (threads < 1) throw new ArgumentOutOfRangeException(nameof(threads), threads, "At least one thread.");
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        // The driver reads the C library's environment, which .NET's own setter leaves as it is.
        if (!NativeLibrary.TryGetExport(libc, "getenv", out var getenv) || !NativeLibrary.TryGetExport(libc, "setenv", out var setenv)) return null;
        var name = "LP_NUM_THREADS\0"u8;
        int count = Math.Min(threads, Environment.ProcessorCount);
        var value = System.Text.Encoding.ASCII.GetBytes(count + "\0");
        fixed (byte* n = name)
        fixed (byte* v = value)
        {
            // A count the user or a script chose wins.
            if (((delegate* unmanaged<byte*, byte*>)getenv)(n) != null) return null;
            return ((delegate* unmanaged<byte*, byte*, int, int>)setenv)(n, v, 0) == 0 ? count : null;
        }
    }

    /// <summary>The count the environment names now, as the driver would read it; null when it names none.</summary>
    public static string? Current()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "getenv", out var getenv)) return null;
        fixed (byte* n = "LP_NUM_THREADS\0"u8)
        {
            var v = ((delegate* unmanaged<byte*, byte*>)getenv)(n);
            return v == null ? null : Marshal.PtrToStringAnsi((nint)v);
        }
    }
}
