using System.Runtime.InteropServices;

namespace Zorvane.Desktop;

/// <summary>
/// Checks that a window can be opened before asking raylib, whose window set-up crashes the
/// process instead of failing when there is no display.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>
    /// True when the X display answers. The probe's connection is handed back in <paramref name="held"/> and must stay
    /// open until the window has its own: an X server started without -noreset (xvfb-run's default) resets when its
    /// last client leaves, and a window opened during that reset fails, which raylib turns into a crash.
    /// </summary>
    public static unsafe bool CanOpenWindow(out string reason, out IDisposable? held)
    {
        reason = "";
        held = null;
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
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return true; // cannot tell; let raylib try
        }
        var handle = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        if (handle == 0)
        {
            NativeLibrary.Free(x11);
            reason = $"the X display {display} cannot be opened";
            return false;
        }
        held = new Connection(x11, close, handle);
        return true;
    }

    /// <summary>An open X connection; closing it (once) also releases the library.</summary>
    private sealed unsafe class Connection(nint library, nint close, nint handle) : IDisposable
    {
        private nint _handle = handle;

        public void Dispose()
        {
            if (_handle == 0)
                return;
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(_handle);
            _handle = 0;
            NativeLibrary.Free(library);
        }
    }
}
