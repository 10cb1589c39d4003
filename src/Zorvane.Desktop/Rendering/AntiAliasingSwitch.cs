using System.Runtime.InteropServices;
using Zorvane.Engine;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// Follows the quality level's anti-aliasing choice: the window is made with multisampling, and drawing uses it
/// only while the level asks for it (GL_MULTISAMPLE switched in the current GL context).
/// </summary>
internal static class AntiAliasingSwitch
{
    private const uint GlMultisample = 0x809D;

    private static bool? s_applied;
    private static bool s_tried;
    private static GlSwitch? s_enable;
    private static GlSwitch? s_disable;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void GlSwitch(uint capability);

    /// <summary>Call on the render thread before drawing; changes GL state only when the choice changed.</summary>
    public static void Apply()
    {
        var wanted = QualitySettings.AntiAliasing;
        if (s_applied == wanted)
            return;
        s_applied = wanted;
        if (!Load())
            return;
        if (wanted)
            s_enable!(GlMultisample);
        else
            s_disable!(GlMultisample);
    }

    private static bool Load()
    {
        if (s_tried)
            return s_enable is not null && s_disable is not null;
        s_tried = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library)
                && NativeLibrary.TryGetExport(library, "glEnable", out var enable)
                && NativeLibrary.TryGetExport(library, "glDisable", out var disable))
            {
                s_enable = Marshal.GetDelegateForFunctionPointer<GlSwitch>(enable);
                s_disable = Marshal.GetDelegateForFunctionPointer<GlSwitch>(disable);
                return true;
            }
        }
        Zorvane.Engine.Debug.Log("Anti-aliasing stays as the window was made: no GL library to switch it with.");
        return false;
    }
}
