using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The few GL calls raylib does not pass on. They are taken from the pointers raylib's own loader found
/// for its context (exported by the raylib library as glad_&lt;name&gt;), else from the system's GL library.
/// A call that cannot be found is reported missing; these calls only make drawing faster or lighter, never
/// different: without them the caller takes its slower way.
/// </summary>
internal static unsafe class GlDriver
{
    private const uint GL_RENDERER = 0x1F01;
    private const uint GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_FRAMEBUFFER = 0x8D40;
    private const uint GL_COLOR_BUFFER_BIT = 0x4000, GL_LINEAR = 0x2601, GL_NO_ERROR = 0;

    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<uint, byte*> _getString;
    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private static delegate* unmanaged<uint> _getError;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, uint, int*, void> _texParameteriv;
    private static delegate* unmanaged<uint, void> _deleteShader;
    private static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private const uint GL_BGRA = 0x80E1, GL_UNSIGNED_BYTE = 0x1401;
    private const uint GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_SWIZZLE_RGBA = 0x8E46, GL_RED = 0x1903, GL_ONE = 1;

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
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
        _getError = (delegate* unmanaged<uint>)Find("glGetError");
        _bindTexture = (delegate* unmanaged<uint, uint, void>)Find("glBindTexture");
        _texParameteriv = (delegate* unmanaged<uint, uint, int*, void>)Find("glTexParameteriv");
        _deleteShader = (delegate* unmanaged<uint, void>)Find("glDeleteShader");
        _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Find("glReadPixels");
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

    /// <summary>Whether a one-channel texture can be read as white with that channel as its alpha.</summary>
    public static bool CanSwizzle => _bindTexture != null && _texParameteriv != null;

    /// <summary>Makes a one-channel texture read as white with the channel as alpha (a glyph atlas at a byte a pixel).</summary>
    public static void AlphaOnly(uint texture)
    {
        if (!CanSwizzle) throw new InvalidOperationException("This GL context cannot swizzle textures.");
        int* mask = stackalloc int[] { (int)GL_ONE, (int)GL_ONE, (int)GL_ONE, (int)GL_RED };
        _bindTexture(GL_TEXTURE_2D, texture);
        _texParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, mask);
        _bindTexture(GL_TEXTURE_2D, 0);
    }

    /// <summary>
    /// Deletes a compiled shader stage that no program will use; the driver keeps a stage's whole compiled
    /// form until then. False when the call is missing (the stage is left as it is).
    /// </summary>
    public static bool DeleteShader(uint shader)
    {
        if (_deleteShader == null || shader == 0) return false;
        _deleteShader(shader);
        return true;
    }

    /// <summary>Hands what was drawn so far to the driver without waiting for it.</summary>
    public static void Flush()
    {
        if (_flush != null) _flush();
    }

    /// <summary>
    /// Copies the window's back buffer (its lower-left <paramref name="width"/> × <paramref name="height"/>)
    /// into a framebuffer, filtered to its size, on the GPU. False when the driver has no such call or refuses
    /// the copy (a multisampled window cannot be scaled this way); the window's buffer is bound again after.
    /// </summary>
    public static bool BlitScreenTo(uint framebuffer, int width, int height, int targetWidth, int targetHeight)
    {
        if (_bindFramebuffer == null || _blitFramebuffer == null || _getError == null) return false;
        // Errors left by earlier calls are not this copy's.
        for (int i = 0; i < 8 && _getError() != GL_NO_ERROR; i++) { }
        _bindFramebuffer(GL_READ_FRAMEBUFFER, 0);
        _bindFramebuffer(GL_DRAW_FRAMEBUFFER, framebuffer);
        _blitFramebuffer(0, 0, width, height, 0, 0, targetWidth, targetHeight, GL_COLOR_BUFFER_BIT, GL_LINEAR);
        bool ok = _getError() == GL_NO_ERROR;
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
        return ok;
    }

    /// <summary>
    /// Reads the window's back buffer as drawn so far (its lower-left <paramref name="width"/> × <paramref name="height"/>)
    /// into <paramref name="bgra"/>: blue, green, red, alpha bytes, bottom row first, the order a window's buffer
    /// usually keeps, so the driver only copies. False when the driver has no such call.
    /// </summary>
    public static bool ReadScreen(int width, int height, Span<byte> bgra)
    {
        if (_bindFramebuffer == null || _readPixels == null) return false;
        if (bgra.Length < width * height * 4) throw new ArgumentException("The buffer is smaller than the picture.", nameof(bgra));
        _bindFramebuffer(GL_READ_FRAMEBUFFER, 0);
        fixed (byte* p = bgra) _readPixels(0, 0, width, height, GL_BGRA, GL_UNSIGNED_BYTE, p);
        return true;
    }
}
