using System.Runtime.CompilerServices;

namespace Zorvane.Engine;

/// <summary>Puts the drawing, sound and animation settings back to their defaults whenever a host is created.</summary>
internal static class RenderingReset
{
    // Runs when the engine assembly loads, so the reset is in place before any host is created.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineHost.RegisterReset(Reset);

    private static void Reset()
    {
        RenderSettings.Reset();
        QualitySettings.SetQualityLevel(4);
        RenderTexture.Active = null;
        AudioListener.Volume = 1f;
        AudioListener.Pause = false;
        Cursor.LockState = CursorLockMode.None;
    }
}
