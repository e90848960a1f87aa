using System.Runtime.InteropServices;
using Velna.Desktop.Rendering;

namespace Velna.Desktop.Tests;

/// <summary>The C heap's limits set at the start: the graphics driver's large short-lived blocks come from the heap.</summary>
public unsafe class NativeHeapTests
{
    [SkippableFact]
    public void A_block_of_a_few_hundred_kilobytes_is_taken_from_the_heap_not_mapped_on_its_own()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the limits are the GNU C library's");
        Assert.True(NativeHeap.KeepLargeBlocks());
        // What the software renderer takes for a few thousand shaded vertices, a block far larger,
        // and one past the limit, which is still mapped on its own.
        foreach (var (size, mapped) in new (nuint, bool)[] { (400 * 1024, false), (8 * 1024 * 1024, false), ((nuint)NativeHeap.MapAbove + 1, true) })
        {
            var block = NativeMemory.Alloc(size);
            try
            {
                Assert.Equal(mapped, MappedOnItsOwn(block));
            }
            finally
            {
                NativeMemory.Free(block);
            }
        }
    }

    // The GNU C library marks a block it mapped on its own in the size word just before the block
    // (bit 1): a property of the block itself, whatever other threads allocate meanwhile.
    private static bool MappedOnItsOwn(void* block) => (((nuint*)block)[-1] & 2) != 0;
}
