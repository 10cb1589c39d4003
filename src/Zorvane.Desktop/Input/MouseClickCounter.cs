using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zorvane.Desktop.Input;

/// <summary>
/// Counts mouse button presses as the window system delivers them, between two polls. raylib keeps only the
/// last state of each button, so a press and release inside one frame vanish; this puts a counting step in
/// front of raylib's own mouse button handler (which still runs for every event). Where the handler cannot
/// be found (no symbol table in the native library, another platform) <see cref="Installed"/> stays false
/// and the game reads button states alone, as before.
/// </summary>
internal static unsafe class MouseClickCounter
{
    private const int Buttons = 8;
    private static readonly int[] s_presses = new int[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;

    public static bool Installed { get; private set; }

    /// <summary>Presses of <paramref name="button"/> (0 left, 1 right, 2 middle) since the last call; resets the count.</summary>
    public static int TakePresses(int button)
    {
        if ((uint)button >= Buttons)
            return 0;
        var n = s_presses[button];
        s_presses[button] = 0;
        return n;
    }

    /// <summary>Installs the counter on raylib's window; returns a reason when it cannot.</summary>
    public static string? TryInstall()
    {
        if (Installed)
            return null;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
            return "quick clicks are read from button states on this platform";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
                return "the raylib library was not found";
            var known = NativeLibrary.GetExport(lib, "GetWindowHandle");
            if (dladdr(known, out var info) == 0 || info.dli_fname == 0)
                return "the raylib library's file is unknown";
            var path = Marshal.PtrToStringUTF8(info.dli_fname)!;
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (symbols is null || symbols[0] == 0 || symbols[1] == 0)
                return "the raylib library has no symbol table";
            // The exported function must sit where the symbol table says; otherwise the table is not this file's.
            if (info.dli_fbase + (nint)symbols[0] != known)
                return "the raylib library's symbol table does not match the loaded code";
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (info.dli_fbase + (nint)symbols[1]);
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
                return "no window";
            s_previous = set(window, &OnButton);
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == 1 && (uint)button < Buttons)
            s_presses[button]++;
        if (s_previous != null)
            s_previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint dli_fname;
        public nint dli_fbase;
        public nint dli_sname;
        public nint dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}

/// <summary>Reads symbol values out of an ELF64 little-endian file's symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>The values of the named symbols (0 for a missing one), or null when the file has no readable table.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F'
            || data[4] != 2 || data[5] != 1)
            return null;
        var shoff = (long)BitConverter.ToUInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A), shnum = BitConverter.ToUInt16(data, 0x3C);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > data.Length)
            return null;
        var found = new ulong[names.Length];
        for (var i = 0; i < shnum; i++)
        {
            var sh = shoff + (long)i * shentsize;
            if (BitConverter.ToUInt32(data, (int)sh + 4) != 2) // SHT_SYMTAB
                continue;
            var off = (long)BitConverter.ToUInt64(data, (int)sh + 0x18);
            var size = (long)BitConverter.ToUInt64(data, (int)sh + 0x20);
            var link = (int)BitConverter.ToUInt32(data, (int)sh + 0x28);
            var entsize = (long)BitConverter.ToUInt64(data, (int)sh + 0x38);
            if (link >= shnum || entsize < 24 || off < 0 || off + size > data.Length)
                return null;
            var strSh = shoff + (long)link * shentsize;
            var strOff = (long)BitConverter.ToUInt64(data, (int)strSh + 0x18);
            var strSize = (long)BitConverter.ToUInt64(data, (int)strSh + 0x20);
            if (strOff < 0 || strOff + strSize > data.Length)
                return null;
            for (var e = off; e + entsize <= off + size; e += entsize)
            {
                var nameAt = BitConverter.ToUInt32(data, (int)e);
                if (nameAt >= strSize)
                    continue;
                var start = (int)(strOff + nameAt);
                var end = Array.IndexOf(data, (byte)0, start, (int)(strSize - nameAt));
                if (end < 0)
                    continue;
                var name = System.Text.Encoding.ASCII.GetString(data, start, end - start);
                var k = Array.IndexOf(names, name);
                if (k >= 0)
                    found[k] = BitConverter.ToUInt64(data, (int)e + 8);
            }
            return found;
        }
        return null;
    }
}
