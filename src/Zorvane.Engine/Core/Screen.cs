namespace Zorvane.Engine;

/// <summary>How the screen is held.</summary>
public enum ScreenOrientation
{
    /// <summary>Upright, taller than wide.</summary>
    Portrait,

    /// <summary>Upside down, taller than wide.</summary>
    PortraitUpsideDown,

    /// <summary>Wider than tall (the desktop's usual state).</summary>
    LandscapeLeft,

    /// <summary>Wider than tall, turned the other way.</summary>
    LandscapeRight,
}

/// <summary>Facts about the window the game is drawn in; the desktop layer keeps them current.</summary>
public static class Screen
{
    private static Rect? s_safeArea;
    private static ScreenOrientation? s_orientation;

    /// <summary>Width in pixels.</summary>
    public static int Width { get; private set; } = 1280;

    /// <summary>Height in pixels.</summary>
    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch (96 unless the desktop reports otherwise).</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>The part of the screen free of notches and bars, in pixels measured like widget layout (origin bottom-left); the whole window on a desktop.</summary>
    public static Rect SafeArea => s_safeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>Landscape when wider than tall, else portrait, unless set explicitly.</summary>
    public static ScreenOrientation Orientation
    {
        get => s_orientation ?? (Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        set => s_orientation = value;
    }

    /// <summary>Reports the window size (non-positive values are ignored).</summary>
    public static void SetSize(int width, int height)
    {
        if (width > 0 && height > 0)
        {
            Width = width;
            Height = height;
        }
    }

    /// <summary>Reports the safe area (null for the whole window).</summary>
    public static void SetSafeArea(Rect? area) => s_safeArea = area;

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        Dpi = 96f;
        s_safeArea = null;
        s_orientation = null;
    }
}
