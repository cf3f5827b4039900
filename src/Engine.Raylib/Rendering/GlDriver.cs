using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The few GL calls raylib does not pass on. They are taken from the pointers raylib's own loader found
/// for its context (exported by the raylib library as glad_&lt;name&gt;), else from the system's GL library.
/// A call that cannot be found is reported missing; these calls only make drawing faster, never different.
/// </summary>
internal static unsafe class GlDriver
{
    private const uint GL_RENDERER = 0x1F01;

    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<uint, byte*> _getString;

    /// <summary>Looks the calls up; call once a context is current (after the window opened).</summary>
    public static void Load()
    {
        NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib);
        nint system = 0;
        foreach (var name in SystemLibraries())
            if (NativeLibrary.TryLoad(name, out system)) break;

        nint Find(string name)
        {
            if (raylib != 0 && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) && *(nint*)slot != 0) return *(nint*)slot;
            return system != 0 && NativeLibrary.TryGetExport(system, name, out var f) ? f : 0;
        }

        _flush = (delegate* unmanaged<void>)Find("glFlush");
        _getString = (delegate* unmanaged<uint, byte*>)Find("glGetString");
    }

    private static string[] SystemLibraries() =>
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
