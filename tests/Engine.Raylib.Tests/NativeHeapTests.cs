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
        var first = NativeMemory.Alloc(32 << 20);
        new Span<byte>(first, 4096).Fill(1);
        NativeMemory.Free(first);

        NativeHeap.Settle();
        Assert.True(NativeHeap.Settled);

        // Larger than the free top the heap keeps, so only a raised threshold would carve it out of the heap.
        var block = NativeMemory.Alloc(16 << 20);
        try { Assert.True(OwnPages(block), "a 16 MB block was carved out of a heap that never shrinks"); }
        finally { NativeMemory.Free(block); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [DllImport("libc.so.6", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    [Fact]
    public unsafe void Small_blocks_a_frame_frees_leave_their_pages_to_the_next_frame()
    {
        if (!OperatingSystem.IsLinux()) return;
        NativeHeap.Settle();
        Assert.True(NativeHeap.Settled);
        // A frame's worth of the rasteriser's small blocks, freed newest first so the heap's top comes free.
        const int COUNT = 48, SIZE = 60 * 1024;
        var blocks = new void*[COUNT];
        for (int i = 0; i < COUNT; i++) new Span<byte>(blocks[i] = NativeMemory.Alloc(SIZE), SIZE).Fill(1);
        long held = (long)MallInfo().Arena;
        for (int i = COUNT - 1; i >= 0; i--) NativeMemory.Free(blocks[i]);
        long kept = (long)MallInfo().Arena;

        // Given back, the next frame would fault every page in again.
        Assert.True(held - kept < COUNT * SIZE / 2, $"{(held - kept) >> 10} KB of {COUNT * SIZE >> 10} KB freed were given back");
    }

    private static long ResidentKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
        return 0;
    }

    [Fact]
    public unsafe void Trimming_hands_back_the_free_pages_inside_the_heap()
    {
        if (!OperatingSystem.IsLinux()) return;
        NativeHeap.Settle();
        // Small blocks, as the GL driver's: freed, they leave a hole below one still in use, which glibc keeps.
        const int BLOCKS = 32 * 1024, SIZE = 1024;
        var blocks = new nint[BLOCKS];
        for (int i = 0; i < BLOCKS; i++)
        {
            blocks[i] = (nint)NativeMemory.Alloc(SIZE);
            new Span<byte>((void*)blocks[i], SIZE).Fill(1);
        }
        for (int i = 0; i < BLOCKS - 1; i++) NativeMemory.Free((void*)blocks[i]);
        try
        {
            long held = ResidentKb();
            Assert.True(NativeHeap.Trim());
            long after = ResidentKb();
            Assert.True(held - after > 16 * 1024, $"resident {held} KB before the trim, {after} KB after");
        }
        finally { NativeMemory.Free((void*)blocks[BLOCKS - 1]); }
    }
}
