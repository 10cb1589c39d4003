using System.Runtime.InteropServices;

namespace Zorvane.Desktop.Rendering;

/// <summary>What the OpenGL driver offers beyond the core profile, asked once on the window's thread.</summary>
internal static class GlCaps
{
    private const uint MaxTextureMaxAnisotropy = 0x84FF;
    private static float? s_maxAnisotropy;

    /// <summary>The highest anisotropic filtering level the driver takes (0 without the extension).</summary>
    public static float MaxAnisotropy => s_maxAnisotropy ??= AskMaxAnisotropy();

    private static float AskMaxAnisotropy()
    {
        try
        {
            var lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS()
                ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (!NativeLibrary.TryLoad(lib, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetFloatv", out var getFloat))
                return 0f;
            var value = 0f;
            unsafe
            {
                var glGetFloatv = (delegate* unmanaged[Cdecl]<uint, float*, void>)getFloat;
                glGetFloatv(MaxTextureMaxAnisotropy, &value);
            }
            // A driver without the extension leaves the value alone (and flags an error nobody reads).
            return float.IsFinite(value) && value >= 1f ? value : 0f;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return 0f;
        }
    }
}
