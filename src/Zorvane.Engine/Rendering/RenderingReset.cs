using System.Runtime.CompilerServices;

namespace Zorvane.Engine;

/// <summary>Puts the drawing, sound and animation settings back to their defaults whenever a host is created.</summary>
internal static class RenderingReset
{
    [ModuleInitializer]
    internal static void Register() => EngineHost.RegisterReset(Reset);

    private static void Reset()
    {
        RenderSettings.Reset();
        QualitySettings.SetQualityLevel(4);
        RenderTexture.Active = null;
        AudioListener.Volume = 1f;
        AudioListener.Pause = false;
    }
}
