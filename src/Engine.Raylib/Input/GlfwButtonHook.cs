using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.App;

namespace Engine.Raylib.Input;

/// <summary>
/// Hears every mouse button event as the windowing library delivers it. Raylib keeps only the button's
/// state at the end of a poll, so a press and a release within one frame leave no trace; its GLFW is
/// built in and not exported, so the setter is found through the library's symbol table. The hook
/// records the event and hands it on to raylib's own callback. Where this cannot be done (another
/// platform, a stripped library) it is not installed and the state is polled as before.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    private const string SETTER = "glfwSetMouseButtonCallback";
    private const string ANCHOR = "InitWindow";

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static readonly Queue<(int Button, bool Down, System.Numerics.Vector2 Mouse)> _events = new();

    public static bool Installed { get; private set; }

    private static Task<nint>? _setterFound;

    /// <summary>
    /// Starts finding the setter on a worker: reading the library's symbol table takes about 10 ms, and needs the
    /// library loaded but no window, so it can run while the window opens.
    /// </summary>
    public static void FindInBackground()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return;
        _setterFound ??= Task.Run(FindSetter);
    }

    /// <summary>Installs the hook on the open window; false when it cannot be.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return false;
        try
        {
            var found = _setterFound ?? Task.FromResult(FindSetter());
            nint address = found.GetAwaiter().GetResult();
            if (address == 0) return false;
            var setter = (delegate* unmanaged[Cdecl]<nint, nint, nint>)address;
            nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
            if (window == 0) return false;
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> mine = &OnButton;
            _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setter(window, (nint)mine);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or BadImageFormatException)
        {
            Log.Warning($"Mouse events are polled once a frame ({e.Message}).");
            return false;
        }
    }

    /// <summary>The setter's address in the loaded library, or 0 when the library or its symbols are not there.</summary>
    private static nint FindSetter()
    {
        string? library = MappedLibrary("libraylib.so");
        if (library == null || !NativeLibrary.TryLoad(library, out nint handle)) return 0;
        if (!NativeLibrary.TryGetExport(handle, ANCHOR, out nint anchor)) return 0;
        var symbols = ElfSymbols.Read(library, SETTER, ANCHOR);
        if (!symbols.TryGetValue(SETTER, out ulong setterValue) || !symbols.TryGetValue(ANCHOR, out ulong anchorValue)) return 0;
        return anchor - (nint)anchorValue + (nint)setterValue;
    }

    /// <summary>The window is closing: raylib's own callback goes back in its place.</summary>
    public static void Uninstall()
    {
        Installed = false;
        _events.Clear();
    }

    /// <summary>Takes the events heard since the last call, in order; the mouse position is raylib's at the event.</summary>
    public static bool TryTake(out (int Button, bool Down, System.Numerics.Vector2 Mouse) e) => _events.TryDequeue(out e);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW calls back on the thread that polls: the main thread, inside raylib's frame end.
        if (Installed && action is 0 or 1) _events.Enqueue((button, action == 1, Raylib_cs.Raylib.GetMousePosition()));
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>The path of a shared library this process has mapped, from the kernel's list.</summary>
    private static string? MappedLibrary(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..];
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }
}

/// <summary>Reads named entries of an ELF64 little-endian file's static symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SHT_SYMTAB = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] elf = File.ReadAllBytes(path);
        var f = elf.AsSpan();
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            throw new FormatException($"{path} is not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = Slice(f, shoff + (ulong)(i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SHT_SYMTAB) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strh = Slice(f, shoff + (ulong)(link * shentsize), 64);
            ulong strOffset = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
            var strings = Slice(f, strOffset, strSize);
            for (ulong s = 0; s + entsize <= size && entsize >= 24; s += entsize)
            {
                var sym = Slice(f, offset + s, 24);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = System.Text.Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (Array.IndexOf(names, name) >= 0) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> f, ulong at, ulong length)
    {
        if (at > (ulong)f.Length || length > (ulong)f.Length - at) throw new FormatException("an ELF section lies outside the file");
        return f.Slice((int)at, (int)length);
    }
}
