using System.Runtime.InteropServices;

namespace BrickDuel.Desktop;

/// <summary>
/// Looks for a display before the native window starts: without one the window library gives up in a way
/// that takes the process down, so the player would see a crash instead of one line.
/// </summary>
public static class DisplayProbe
{
    private const string Hint = "run with --headless, or under xvfb-run -a";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr OpenDisplay(string? name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int CloseDisplay(IntPtr display);

    /// <summary>Why no window can open here, or null (also on platforms whose display is always there).</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            : null;

    public static string? Problem(string? x11, string? wayland)
    {
        bool hasX = !string.IsNullOrEmpty(x11), hasWayland = !string.IsNullOrEmpty(wayland);
        if (!hasX && !hasWayland) return $"no display: neither DISPLAY nor WAYLAND_DISPLAY is set ({Hint})";
        if (hasX)
        {
            var why = XProblem(x11!);
            if (why == null) return null;
            if (!hasWayland) return $"no display: {why} ({Hint})";
        }
        // a Wayland session: the library is found only where it is used, so a missing one says nothing
        var wl = Try("libwayland-client.so.0", "wl_display_connect", "wl_display_disconnect", wayland);
        return wl is null or { Length: > 0 } ? null : $"no display: WAYLAND_DISPLAY \"{wayland}\" cannot be reached ({Hint})";
    }

    private static string? XProblem(string display) =>
        Try("libX11.so.6", "XOpenDisplay", "XCloseDisplay", display) is string why
            ? $"DISPLAY \"{display}\" cannot be opened{(why.Length > 0 ? " (" + why + ")" : "")}"
            : null;

    /// <summary>Opens and closes one connection; null when that worked, else why not ("" when the server said no).</summary>
    private static string? Try(string library, string open, string close, string? name)
    {
        if (!NativeLibrary.TryLoad(library, out var lib)) return $"{library} not found";
        try
        {
            if (!NativeLibrary.TryGetExport(lib, open, out var openPtr) || !NativeLibrary.TryGetExport(lib, close, out var closePtr))
                return $"{library} lacks {open}";
            var connection = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(openPtr)(name);
            if (connection == IntPtr.Zero) return "";
            Marshal.GetDelegateForFunctionPointer<CloseDisplay>(closePtr)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
