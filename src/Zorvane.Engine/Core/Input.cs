using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// What the player is pressing: keys (fed by the desktop through <see cref="InputFeed"/>), the named
/// virtual axes and buttons of on-screen controls (<see cref="VirtualInput"/>), the pointer and touches.
/// A press or release made between two frames or during a frame reads as "down"/"up" for exactly the
/// next frame. Pointer positions are window pixels, origin at the top-left corner, y down.
/// </summary>
public static class Input
{
    internal static readonly int KeyCount = Enum.GetValues<KeyCode>().Length + 1;
    internal static bool[] s_keyHeld = new bool[KeyCount];
    internal static int[] s_keyDown = NewFrames(KeyCount);
    internal static int[] s_keyUp = NewFrames(KeyCount);
    internal static bool[] s_mouseHeld = new bool[3];
    internal static int[] s_mouseDown = NewFrames(3);
    internal static int[] s_mouseUp = NewFrames(3);
    internal static int s_anyKeyDown = int.MinValue;
    internal static Vector2 s_mousePosition;
    internal static Vector2 s_scroll;
    internal static Touch[] s_touches = Array.Empty<Touch>();
    internal static string s_pendingText = string.Empty;
    private static string s_text = string.Empty;

    /// <summary>The pointer position in window pixels.</summary>
    public static Vector2 MousePosition => s_mousePosition;

    /// <summary>Mouse wheel movement fed for this frame.</summary>
    public static Vector2 MouseScrollDelta => s_scroll;

    /// <summary>The number of fingers on the screen.</summary>
    public static int TouchCount => s_touches.Length;

    /// <summary>Text typed since the last frame (for input fields).</summary>
    public static string InputString => s_text;

    /// <summary>Whether any key or mouse button is held.</summary>
    public static bool AnyKey => Array.IndexOf(s_keyHeld, true) >= 0 || Array.IndexOf(s_mouseHeld, true) >= 0;

    /// <summary>Whether any key or mouse button went down for this frame.</summary>
    public static bool AnyKeyDown => IsThisFrame(s_anyKeyDown);

    /// <summary>The touch at <paramref name="index"/> (0..TouchCount-1).</summary>
    public static Touch GetTouch(int index) => s_touches[index];

    /// <summary>Whether the key is held.</summary>
    public static bool GetKey(KeyCode key) => InRange(key) && s_keyHeld[(int)key];

    /// <summary>Whether the key went down for this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => InRange(key) && IsThisFrame(s_keyDown[(int)key]);

    /// <summary>Whether the key was released for this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => InRange(key) && IsThisFrame(s_keyUp[(int)key]);

    /// <summary>Whether the mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && s_mouseHeld[button];

    /// <summary>Whether the mouse button went down for this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && IsThisFrame(s_mouseDown[button]);

    /// <summary>Whether the mouse button was released for this frame.</summary>
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && IsThisFrame(s_mouseUp[button]);

    /// <summary>Whether the mouse button is held.</summary>
    public static bool GetMouseButton(MouseButton button) => GetMouseButton((int)button);

    /// <summary>Whether the mouse button went down for this frame.</summary>
    public static bool GetMouseButtonDown(MouseButton button) => GetMouseButtonDown((int)button);

    /// <summary>Whether the mouse button was released for this frame.</summary>
    public static bool GetMouseButtonUp(MouseButton button) => GetMouseButtonUp((int)button);

    /// <summary>The value of a virtual axis (0 when unknown).</summary>
    public static float GetAxis(string name) => VirtualInput.GetAxisValue(name);

    /// <summary>The value of a virtual axis without smoothing (virtual axes are never smoothed).</summary>
    public static float GetAxisRaw(string name) => VirtualInput.GetAxisValue(name);

    /// <summary>Whether a virtual button is held (false when unknown).</summary>
    public static bool GetButton(string name) => VirtualInput.TryGetButton(name, out var b) && b.Held;

    /// <summary>Whether a virtual button went down for this frame.</summary>
    public static bool GetButtonDown(string name) => VirtualInput.TryGetButton(name, out var b) && IsThisFrame(b.DownFrame);

    /// <summary>Whether a virtual button was released for this frame.</summary>
    public static bool GetButtonUp(string name) => VirtualInput.TryGetButton(name, out var b) && IsThisFrame(b.UpFrame);

    // An edge recorded while frame N was current (or before frame N+1 began) belongs to frame N+1.
    internal static bool IsThisFrame(int edgeFrame) => edgeFrame != int.MinValue && edgeFrame + 1 == Time.FrameCount;

    internal static void BeginFrame()
    {
        s_text = s_pendingText;
        s_pendingText = string.Empty;
    }

    internal static void Reset()
    {
        s_keyHeld = new bool[KeyCount];
        s_keyDown = NewFrames(KeyCount);
        s_keyUp = NewFrames(KeyCount);
        s_mouseHeld = new bool[3];
        s_mouseDown = NewFrames(3);
        s_mouseUp = NewFrames(3);
        s_anyKeyDown = int.MinValue;
        s_mousePosition = Vector2.Zero;
        s_scroll = Vector2.Zero;
        s_touches = Array.Empty<Touch>();
        s_pendingText = string.Empty;
        s_text = string.Empty;
        VirtualInput.Reset();
    }

    private static bool InRange(KeyCode key) => (int)key > 0 && (int)key < KeyCount;

    private static int[] NewFrames(int n)
    {
        var a = new int[n];
        Array.Fill(a, int.MinValue);
        return a;
    }
}

/// <summary>How the desktop layer (or a test) tells the engine what the keyboard, mouse and touch screen do.</summary>
public static class InputFeed
{
    /// <summary>Reports a key as held or released; only changes count as presses and releases.</summary>
    public static void SetKey(KeyCode key, bool held)
    {
        var i = (int)key;
        if (i <= 0 || i >= Input.KeyCount || Input.s_keyHeld[i] == held)
        {
            return;
        }

        Input.s_keyHeld[i] = held;
        if (held)
        {
            Input.s_keyDown[i] = Time.FrameCount;
            Input.s_anyKeyDown = Time.FrameCount;
        }
        else
        {
            Input.s_keyUp[i] = Time.FrameCount;
        }
    }

    /// <summary>Reports a mouse button as held or released.</summary>
    public static void SetMouseButton(MouseButton button, bool held)
    {
        var i = (int)button;
        if (i is < 0 or >= 3 || Input.s_mouseHeld[i] == held)
        {
            return;
        }

        Input.s_mouseHeld[i] = held;
        if (held)
        {
            Input.s_mouseDown[i] = Time.FrameCount;
            Input.s_anyKeyDown = Time.FrameCount;
        }
        else
        {
            Input.s_mouseUp[i] = Time.FrameCount;
        }
    }

    /// <summary>Moves the pointer (window pixels, top-left origin).</summary>
    public static void SetMousePosition(Vector2 position) => Input.s_mousePosition = position;

    /// <summary>Sets the wheel movement for the coming frame (set 0 when the wheel is still).</summary>
    public static void SetScroll(Vector2 delta) => Input.s_scroll = delta;

    /// <summary>Replaces the list of fingers on the screen.</summary>
    public static void SetTouches(IReadOnlyList<Touch> touches)
    {
        var copy = new Touch[touches.Count];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = touches[i];
        }

        Input.s_touches = copy;
    }

    /// <summary>Adds typed text; it reads through <see cref="Input.InputString"/> for the next frame.</summary>
    public static void AddText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            Input.s_pendingText += text;
        }
    }
}

/// <summary>A named virtual button's state.</summary>
public sealed class VirtualButton
{
    internal VirtualButton(string name)
    {
        Name = name;
    }

    /// <summary>The button's name.</summary>
    public string Name { get; }

    /// <summary>Whether it is held.</summary>
    public bool Held { get; internal set; }

    internal int DownFrame { get; set; } = int.MinValue;

    internal int UpFrame { get; set; } = int.MinValue;
}

/// <summary>
/// The registry of named virtual axes and buttons that on-screen sticks and buttons (and tests)
/// register, set and release. Setting an unknown name registers it.
/// </summary>
public static class VirtualInput
{
    private static readonly Dictionary<string, float> s_axes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, VirtualButton> s_buttons = new(StringComparer.Ordinal);

    /// <summary>Registers an axis at 0 (nothing happens if it exists).</summary>
    public static void RegisterAxis(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_axes.TryAdd(name, 0f);
    }

    /// <summary>Registers a button, released (nothing happens if it exists).</summary>
    public static void RegisterButton(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!s_buttons.ContainsKey(name))
        {
            s_buttons[name] = new VirtualButton(name);
        }
    }

    /// <summary>Removes an axis or button of that name.</summary>
    public static void Unregister(string name)
    {
        if (name is null)
        {
            return;
        }

        s_axes.Remove(name);
        s_buttons.Remove(name);
    }

    /// <summary>Whether an axis of that name exists.</summary>
    public static bool AxisExists(string name) => name is not null && s_axes.ContainsKey(name);

    /// <summary>Whether a button of that name exists.</summary>
    public static bool ButtonExists(string name) => name is not null && s_buttons.ContainsKey(name);

    /// <summary>Sets an axis value (non-finite values count as 0).</summary>
    public static void SetAxis(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_axes[name] = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Sets an axis to 1.</summary>
    public static void SetAxisPositive(string name) => SetAxis(name, 1f);

    /// <summary>Sets an axis to -1.</summary>
    public static void SetAxisNegative(string name) => SetAxis(name, -1f);

    /// <summary>Sets an axis to 0.</summary>
    public static void SetAxisZero(string name) => SetAxis(name, 0f);

    /// <summary>Presses a button (a press while held is ignored).</summary>
    public static void SetButtonDown(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        RegisterButton(name);
        var b = s_buttons[name];
        if (b.Held)
        {
            return;
        }

        b.Held = true;
        b.DownFrame = Time.FrameCount;
    }

    /// <summary>Releases a button (a release while not held is ignored).</summary>
    public static void SetButtonUp(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!s_buttons.TryGetValue(name, out var b) || !b.Held)
        {
            return;
        }

        b.Held = false;
        b.UpFrame = Time.FrameCount;
    }

    internal static float GetAxisValue(string name) => name is not null && s_axes.TryGetValue(name, out var v) ? v : 0f;

    internal static bool TryGetButton(string name, out VirtualButton button)
    {
        if (name is not null && s_buttons.TryGetValue(name, out var b))
        {
            button = b;
            return true;
        }

        button = null!;
        return false;
    }

    internal static void Reset()
    {
        s_axes.Clear();
        s_buttons.Clear();
    }
}
