using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The few GL calls raylib does not pass on, looked up in the system's GL library. Without the library
/// (or the call) they do nothing: they only make drawing faster, never different.
/// </summary>
internal static unsafe class GlDriver
{
    private const uint GL_RENDERER = 0x1F01;

    private static readonly delegate* unmanaged<void> _flush;
    private static readonly delegate* unmanaged<uint, byte*> _getString;

    static GlDriver()
    {
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var flush)) _flush = (delegate* unmanaged<void>)flush;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var get)) _getString = (delegate* unmanaged<uint, byte*>)get;
            if (_flush != null) return;
        }
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so" };

    /// <summary>The renderer's name as the driver gives it for the current context, or "".</summary>
    public static string Renderer()
    {
        if (_getString == null) return "";
        var s = _getString(GL_RENDERER);
        return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
    }

    /// <summary>A rasteriser running on the CPU (Mesa's llvmpipe or softpipe, SwiftShader, Microsoft's GDI one).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    /// <summary>Hands what was drawn so far to the driver without waiting for it.</summary>
    public static void Flush()
    {
        if (_flush != null) _flush();
    }
}
