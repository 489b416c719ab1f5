using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// Tunes the C library's allocator, which the OpenGL driver, raylib and SQLite allocate through.
/// Its defaults suit a server, not a game window: a freed large block (a texture's or a mesh's
/// copy, a shader compiler's work space) raises the size below which blocks come from the heap,
/// where freed memory stays resident, and every thread that allocates gets a heap of its own.
/// </summary>
static class NativeHeapSettings
{
    const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    static extern int Mallopt(int parameter, int value);

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // Blocks of 128 KiB and more are mapped on their own and go back to the system when freed.
            Mallopt(MmapThreshold, 128 * 1024);
            // Freed memory at the heap's top is given back once 1 MiB of it has gathered.
            Mallopt(TrimThreshold, 1 << 20);
            // No more heaps than two from here on. The runtime's own threads have made theirs before
            // Main (seven heaps in all, measured); threads started later share those instead of
            // adding one each. The heaps hold little free space (a few MiB), so fewer would not
            // take more off (measured with the limit set before the start).
            Mallopt(ArenaMax, 2);
        }
        catch (DllNotFoundException) { }      // another C library: its own defaults stand
        catch (EntryPointNotFoundException) { }
    }
}
