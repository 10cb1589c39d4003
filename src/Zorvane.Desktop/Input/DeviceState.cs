using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;

namespace Zorvane.Desktop.Input;

/// <summary>A finger on a touch screen, as the device reports it.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// What the keyboard, mouse and touch screen report for one frame. The window fills it from raylib;
/// tests fill it by hand. Positions are window pixels, top-left origin, y down.
/// </summary>
public sealed class DeviceState
{
    /// <summary>Held keys, indexed by <see cref="KeyCode"/>.</summary>
    public readonly bool[] Keys = new bool[Enum.GetValues<KeyCode>().Max(k => (int)k) + 1];

    public Vector2 MousePosition;

    /// <summary>Mouse movement since the last frame in pixels.</summary>
    public Vector2 MouseDelta;

    public bool MouseLeft;
    public bool MouseRight;
    public bool MouseMiddle;

    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public float Wheel;

    /// <summary>Characters typed this frame (Unicode code points).</summary>
    public readonly List<int> Typed = new();

    /// <summary>Editing keys pressed or repeated by holding this frame.</summary>
    public readonly List<UIKey> EditKeys = new();

    public readonly List<TouchPoint> Touches = new();

    public bool WindowFocused = true;

    public Vector2 WindowSize = new(1280, 720);

    public bool this[KeyCode key]
    {
        get => (uint)key < (uint)Keys.Length && Keys[(int)key];
        set
        {
            if ((uint)key < (uint)Keys.Length)
                Keys[(int)key] = value;
        }
    }

    /// <summary>Clears the per-frame parts (movement, wheel, typing) before the next poll.</summary>
    public void BeginFrame()
    {
        MouseDelta = Vector2.Zero;
        Wheel = 0;
        Typed.Clear();
        EditKeys.Clear();
    }
}
