using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The mouse button presses and releases of the window, in the order the window system reports
/// them. raylib keeps only the button state at the end of its event poll, so a click whose press
/// and release arrive in one poll (a quick click, a touchpad tap) would leave no trace; this puts
/// a callback in front of raylib's own (which it still calls) and records each event with the
/// pointer position of that moment.
/// </summary>
/// <remarks>
/// raylib does not export its window library's callback setter, so it is found in the symbol
/// table of the loaded raylib file. Where that is not possible (another platform, a stripped
/// build) <see cref="Install"/> returns false and the host falls back to the state.
/// </remarks>
public static unsafe class MouseButtonEvents
{
    const int Press = 1;

    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    static readonly List<(int button, bool down, Vector2 position)> queue = new();
    static nint installedOn;

    /// <summary>Starts recording for the current raylib window; true when the events will come.</summary>
    public static bool Install()
    {
        nint window = (nint)GetWindowHandle();
        if (window == 0) return false;
        if (installedOn == window) return true;
        var setter = callbackSetter.Value;
        if (setter == 0) return false;
        var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
        previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        installedOn = window;
        queue.Clear();
        return true;
    }

    /// <summary>Hands the events since the last call to <paramref name="take"/>, oldest first, and forgets them.</summary>
    public static void Drain(Action<int, bool, Vector2> take)
    {
        foreach (var (button, down, position) in queue) take(button, down, position);
        queue.Clear();
    }

    /// <summary>Forgets the window (it is closing); the next window installs again.</summary>
    public static void Uninstall()
    {
        installedOn = 0;
        previous = null;
        queue.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // raylib's cursor callback has already run for motion that came before, so this is where the press happened.
        queue.Add((button, action == Press, GetMousePosition()));
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>The address of the callback setter inside the loaded raylib, or 0.</summary>
    // Reading the library's symbol table takes a few milliseconds: done once, on any thread.
    static readonly Lazy<nint> callbackSetter = new(FindCallbackSetter);

    /// <summary>Finds what <see cref="Install"/> needs ahead of the window, on any thread.</summary>
    public static void Prepare() => _ = callbackSetter.Value;

    static nint FindCallbackSetter()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            nint library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            nint exported = NativeLibrary.GetExport(library, "GetWindowHandle");
            var file = LoadedFileContaining(exported);
            if (file is null) return 0;
            var symbols = ElfSymbols.Functions(File.ReadAllBytes(file), "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (symbols.Count != 2) return 0;
            // Both live in the same file, so the exported one tells where the file was loaded.
            return exported - (nint)symbols["GetWindowHandle"] + (nint)symbols["glfwSetMouseButtonCallback"];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return 0;
        }
    }

    /// <summary>The path of the loaded file whose mapping holds an address, from the process's memory map.</summary>
    static string? LoadedFileContaining(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            ulong start = Convert.ToUInt64(range[0], 16), end = Convert.ToUInt64(range[1], 16);
            if (a >= start && a < end) return parts[5].Trim();
        }
        return null;
    }
}
