using System.Runtime.InteropServices;
using Velna.Desktop.Rendering;

namespace Velna.Desktop.Tests;

/// <summary>The C heap's limits set at the start: the graphics driver's large short-lived blocks come from the heap.</summary>
public unsafe class NativeHeapTests
{
    [SkippableFact]
    public void A_block_of_a_few_hundred_kilobytes_is_taken_from_the_heap_and_used_again()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the limits are the GNU C library's");
        Assert.True(NativeHeap.KeepLargeBlocks());
        // What the software renderer takes for a few thousand shaded vertices, and a block far larger.
        foreach (var size in new nuint[] { 400 * 1024, 8 * 1024 * 1024 })
        {
            var mapped = mallinfo2().MappedBlocks;
            var block = NativeMemory.Alloc(size);
            try
            {
                // Touch every page: a mapped block would fault each one in afresh.
                new Span<byte>(block, (int)size).Fill(1);
                Assert.Equal(mapped, mallinfo2().MappedBlocks);
            }
            finally
            {
                NativeMemory.Free(block);
            }
        }
        // Larger than the limit: mapped on its own, as before.
        var huge = NativeMemory.Alloc((nuint)NativeHeap.MapAbove + 1);
        try
        {
            Assert.True(mallinfo2().MappedBlocks > 0);
        }
        finally
        {
            NativeMemory.Free(huge);
        }
    }

    // struct mallinfo2 of malloc.h: ten size_t counters, the fourth the number of mapped blocks.
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdinaryBlocks, SmallBlocks, MappedBlocks, MappedBytes, MaxUsed, FastBytes, UsedBytes, FreeBytes, KeepCost;
    }

    [DllImport("libc.so.6")]
    private static extern MallInfo2 mallinfo2();
}
