using System.Runtime.InteropServices;

namespace Zorvane.Desktop;

/// <summary>
/// Checks that a window can be opened before asking raylib, whose window set-up crashes the
/// process instead of failing when there is no display.
/// </summary>
internal static class DisplayProbe
{
    public static unsafe bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
            return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no X display (DISPLAY is not set)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
        {
            reason = "the X11 client library (libX11) is not installed";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return true; // cannot tell; let raylib try
            var handle = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
            if (handle == 0)
            {
                reason = $"the X display {display} cannot be opened";
                return false;
            }
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(handle);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
