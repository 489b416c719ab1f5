using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// glFlush, which raylib does not offer: hands the draws given so far to the driver without
/// waiting for them. A software driver rasterises only what it has been handed, on its own
/// threads, while the caller goes on.
/// </summary>
static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> flush = Load();

    static delegate* unmanaged<void> Load()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glFlush", out var address)
            ? (delegate* unmanaged<void>)address : null;
    }

    /// <summary>raylib's pending batch first, then the driver's queue.</summary>
    public static void Now()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (flush != null) flush();
    }
}
