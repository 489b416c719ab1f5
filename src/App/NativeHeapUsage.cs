using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// What the C library's allocator holds (the OpenGL driver's, raylib's and SQLite's memory): the
/// bytes in use, including blocks mapped on their own, and the freed bytes its heaps keep. Null
/// where the C library does not tell (not glibc 2.33 or later).
/// </summary>
readonly record struct NativeHeapUsage(long InUseBytes, long FreeBytes)
{
    // glibc's struct mallinfo2: ten size_t fields.
    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [DllImport("libc.so.6", EntryPoint = "mallinfo2")]
    static extern MallInfo2 MallInfo();

    public static NativeHeapUsage? Read()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var m = MallInfo();
            return new NativeHeapUsage((long)(m.UordBlks + m.HBlkHd), (long)m.FordBlks);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }
}
