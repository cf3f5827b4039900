using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests;

public class NativeHeapTests
{
    /// <summary>Whether glibc serves a block from pages of its own: the flag in the size word before it.</summary>
    private static unsafe bool OwnPages(void* block) => (*((ulong*)block - 1) & 2) != 0;

    [Fact]
    public unsafe void A_large_block_freed_after_another_still_gets_pages_of_its_own()
    {
        if (!OperatingSystem.IsLinux()) return;
        // What a level's buffers do to glibc: a big block comes and goes, which would raise the threshold.
        var first = NativeMemory.Alloc(8 << 20);
        new Span<byte>(first, 4096).Fill(1);
        NativeMemory.Free(first);

        NativeHeap.Settle();
        Assert.True(NativeHeap.Settled);

        var block = NativeMemory.Alloc(1 << 20);
        try { Assert.True(OwnPages(block), "a 1 MB block was carved out of a heap that never shrinks"); }
        finally { NativeMemory.Free(block); }
    }
}
