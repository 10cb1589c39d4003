using System.Numerics;
using System.Text;
using Zorvane.Engine;

using Zorvane.Engine.UI;

namespace Zorvane.Desktop.Input;

/// <summary>
/// Turns a desktop player's keyboard and mouse into the engine's key states, virtual axes and
/// buttons, and the widgets' pointer and text events, so game code never knows the device.
/// WASD/arrows drive "m_Horizontal"/"m_Vertical"; mouse movement drives "m_Mouse X"/"m_Mouse Y"
/// while the mouse is captured; the left button is "Fire", Space "Jump", the wheel and +/−
/// "Plus"/"Minus". A click in the 3D view (not over a widget) captures the mouse; Esc frees it.
/// </summary>
/// <remarks>
/// Axes and buttons are shared with on-screen sticks and buttons: the keyboard writes an axis only
/// while it moves it (and once more to return it to 0), and presses or releases a button only on
/// its own key's edges, so it never fights a touch control that holds the same name.
/// </remarks>
public sealed class DesktopInputMapper
{
    public const string Horizontal = "m_Horizontal";
    public const string Vertical = "m_Vertical";
    public const string MouseX = "m_Mouse X";
    public const string MouseY = "m_Mouse Y";
    public const string Fire = "Fire";
    public const string Jump = "Jump";
    public const string Plus = "Plus";
    public const string Minus = "Minus";

    /// <summary>Pointer id of the mouse for the widgets; fingers use their id + 1.</summary>
    public const int MousePointerId = -1;

    private readonly IWidgetInput _widgets;
    private readonly StringBuilder _text = new();
    private readonly HashSet<int> _touchesDown = new();
    private readonly List<int> _touchesGone = new();
    private readonly List<Touch> _engineTouches = new();
    private readonly Dictionary<int, Vector2> _touchLast = new();
    private float _lastH, _lastV, _lastMouseX, _lastMouseY;
    private bool _jump, _fire, _plus, _minus;
    private float _wheelForButtons;
    private int _wheelFrames;

    // Frames a wheel notch holds Plus or Minus: four steps of the gravity gun's distance.
    private const int WheelNotchFrames = 4;
    private bool _prevLeft, _prevRight, _swallowLeft;
    private bool _prevEscape;

    // Keys held while a text field had the keyboard stay the field's until released: the Esc or Enter that closed
    // the field must not reach the game a frame later as a fresh press (and pause it or reopen the chat).
    private bool[] _heldWhileTyping = [];
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private bool _lockReported;

    public DesktopInputMapper(IWidgetInput? widgets = null)
    {
        _widgets = widgets ?? NoWidgets.Instance;
        foreach (var axis in (string[])[Horizontal, Vertical, MouseX, MouseY])
            VirtualInput.RegisterAxis(axis);
        foreach (var button in (string[])[Fire, Jump, Plus, Minus])
            VirtualInput.RegisterButton(button);
    }

    /// <summary>Axis units per pixel of mouse movement.</summary>
    public float MouseSensitivity { get; set; } = 0.1f;

    /// <summary>True while the mouse is captured for looking around (cursor hidden, movement drives the look axes).</summary>
    public bool MouseCaptured { get; private set; }

    /// <summary>Frees the mouse (the game's pause menu, a lost focus).</summary>
    public void ReleaseMouse() => MouseCaptured = false;

    /// <summary>Captures the mouse for looking (the game entering play).</summary>
    public void CaptureMouse() => MouseCaptured = true;

    /// <summary>Feeds one frame of device state to the engine and the widgets.</summary>
    public void Apply(DeviceState s)
    {
        // Game code may have locked or freed the pointer since the last frame.
        var asked = Cursor.LockState == CursorLockMode.Locked;
        if (asked != _lockReported)
        {
            if (asked && !MouseCaptured)
                _swallowLeft = s.MouseLeft;
            MouseCaptured = asked;
        }
        ApplyDevice(s);
        _lockReported = MouseCaptured;
        Cursor.LockState = MouseCaptured ? CursorLockMode.Locked : CursorLockMode.None;
    }

    private void ApplyDevice(DeviceState s)
    {
        if (!s.WindowFocused)
        {
            LoseFocus(s);
            return;
        }

        var typing = _widgets.WantsTextInput;
        FeedKeys(s, typing);
        FeedText(s, typing);
        FeedMouse(s, typing);
        FeedTouches(s);

        var held = !typing;
        bool K(KeyCode k) => held && s[k];
        var h = (K(KeyCode.D) || K(KeyCode.RightArrow) ? 1f : 0f) - (K(KeyCode.A) || K(KeyCode.LeftArrow) ? 1f : 0f);
        var v = (K(KeyCode.W) || K(KeyCode.UpArrow) ? 1f : 0f) - (K(KeyCode.S) || K(KeyCode.DownArrow) ? 1f : 0f);
        SetAxisWhenMoved(Horizontal, h, ref _lastH);
        SetAxisWhenMoved(Vertical, v, ref _lastV);

        Edge(Jump, K(KeyCode.Space), ref _jump);
        // A wheel notch holds Plus or Minus for a few frames, so one notch moves what they move a visible step.
        // With Ctrl held the wheel is the game's (it picks weapons) and holds neither.
        if (_wheelForButtons != 0f && !(K(KeyCode.LeftControl) || K(KeyCode.RightControl)))
        {
            _wheelFrames = _wheelForButtons > 0f ? WheelNotchFrames : -WheelNotchFrames;
        }
        else if (_wheelFrames != 0)
        {
            _wheelFrames -= Math.Sign(_wheelFrames);
        }

        Edge(Plus, K(KeyCode.Plus) || K(KeyCode.KeypadPlus) || _wheelFrames > 0, ref _plus);
        Edge(Minus, K(KeyCode.Minus) || K(KeyCode.KeypadMinus) || _wheelFrames < 0, ref _minus);
    }

    private void FeedKeys(DeviceState s, bool typing)
    {
        var keys = s.Keys;
        if (_heldWhileTyping.Length != keys.Length)
            _heldWhileTyping = new bool[keys.Length];
        for (var i = 1; i < keys.Length; i++)
        {
            // While a text field has focus the game sees no keys, so typing "w" in chat does not walk.
            if (!keys[i])
                _heldWhileTyping[i] = false;
            else if (typing)
                _heldWhileTyping[i] = true;
            InputFeed.SetKey((KeyCode)i, keys[i] && !typing && !_heldWhileTyping[i]);
        }

        var escape = s[KeyCode.Escape];
        if (escape && !_prevEscape && MouseCaptured)
            MouseCaptured = false;
        _prevEscape = escape;
    }

    private void FeedText(DeviceState s, bool typing)
    {
        if (!typing)
            return;
        if (s.Typed.Count > 0)
        {
            _text.Clear();
            foreach (var cp in s.Typed)
            {
                if (cp >= 32 && cp != 127 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF))
                    _text.Append(char.ConvertFromUtf32(cp));
            }
            if (_text.Length > 0)
            {
                var text = _text.ToString();
                _widgets.TypeText(text);
                InputFeed.AddText(text);
            }
        }
        foreach (var k in s.EditKeys)
            _widgets.PressKey(k);
    }

    private void FeedMouse(DeviceState s, bool typing)
    {
        var pos = s.MousePosition;
        var leftDown = s.MouseLeft && !_prevLeft;
        var leftUp = !s.MouseLeft && _prevLeft;
        var rightDown = s.MouseRight && !_prevRight;
        var rightUp = !s.MouseRight && _prevRight;
        _prevLeft = s.MouseLeft;
        _prevRight = s.MouseRight;

        if (MouseCaptured)
        {
            // The cursor is hidden and pinned; the game aims at the centre of the window.
            var centre = s.WindowSize * 0.5f;
            InputFeed.SetMousePosition(centre);
            InputFeed.SetMouseButton(MouseButton.Left, s.MouseLeft && !_swallowLeft);
            InputFeed.SetMouseButton(MouseButton.Right, s.MouseRight);
            InputFeed.SetMouseButton(MouseButton.Middle, s.MouseMiddle);
            if (leftUp)
                _swallowLeft = false;
            Edge(Fire, s.MouseLeft && !_swallowLeft, ref _fire);
            SetAxisWhenMoved(MouseX, s.MouseDelta.X * MouseSensitivity, ref _lastMouseX);
            SetAxisWhenMoved(MouseY, -s.MouseDelta.Y * MouseSensitivity, ref _lastMouseY);
            InputFeed.SetScroll(new Vector2(0, s.Wheel));
            _wheelForButtons = s.Wheel;
            return;
        }

        Edge(Fire, false, ref _fire);
        SetAxisWhenMoved(MouseX, 0f, ref _lastMouseX);
        SetAxisWhenMoved(MouseY, 0f, ref _lastMouseY);
        InputFeed.SetMousePosition(pos);
        InputFeed.SetScroll(new Vector2(0, s.Wheel));

        if (pos != _lastPointer)
        {
            _widgets.PointerMove(MousePointerId, pos);
            _lastPointer = pos;
        }

        var overWidget = _widgets.IsOverWidget(pos);
        if (leftDown)
        {
            _widgets.PointerDown(MousePointerId, pos, 0);
            if (!overWidget && !typing)
            {
                // A click in the 3D view takes the mouse for looking; that click fires nothing.
                _widgets.PointerUp(MousePointerId, pos, 0);
                MouseCaptured = true;
                _swallowLeft = true;
                InputFeed.SetMousePosition(s.WindowSize * 0.5f);
                _wheelForButtons = 0f;
                return;
            }
        }
        if (leftUp)
        {
            if (_swallowLeft)
                _swallowLeft = false;
            else
                _widgets.PointerUp(MousePointerId, pos, 0);
        }
        if (rightDown)
            _widgets.PointerDown(MousePointerId, pos, 1);
        if (rightUp)
            _widgets.PointerUp(MousePointerId, pos, 1);

        InputFeed.SetMouseButton(MouseButton.Left, s.MouseLeft && !_swallowLeft);
        InputFeed.SetMouseButton(MouseButton.Right, s.MouseRight);
        InputFeed.SetMouseButton(MouseButton.Middle, s.MouseMiddle);

        _wheelForButtons = 0f;
        if (s.Wheel != 0f)
        {
            if (overWidget)
                _widgets.Scroll(pos, new Vector2(0, s.Wheel));
            else
                _wheelForButtons = s.Wheel;
        }
    }

    private void FeedTouches(DeviceState s)
    {
        _engineTouches.Clear();
        _touchesGone.Clear();
        foreach (var id in _touchesDown)
            _touchesGone.Add(id);
        foreach (var t in s.Touches)
        {
            var pid = t.Id + 1;
            var last = _touchLast.TryGetValue(t.Id, out var l) ? l : t.Position;
            if (_touchesDown.Add(t.Id))
            {
                _widgets.PointerDown(pid, t.Position, 0);
                _engineTouches.Add(new Touch(t.Id, t.Position, Vector2.Zero, TouchPhase.Began));
            }
            else
            {
                _touchesGone.Remove(t.Id);
                if (t.Position != last)
                    _widgets.PointerMove(pid, t.Position);
                _engineTouches.Add(new Touch(t.Id, t.Position, t.Position - last,
                    t.Position != last ? TouchPhase.Moved : TouchPhase.Stationary));
            }
            _touchLast[t.Id] = t.Position;
        }
        foreach (var id in _touchesGone)
        {
            var last = _touchLast.TryGetValue(id, out var l) ? l : Vector2.Zero;
            _widgets.PointerUp(id + 1, last, 0);
            _engineTouches.Add(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
            _touchesDown.Remove(id);
            _touchLast.Remove(id);
        }
        if (_engineTouches.Count > 0 || Zorvane.Engine.Input.TouchCount > 0)
            InputFeed.SetTouches(_engineTouches);
    }

    private void LoseFocus(DeviceState s)
    {
        // Nothing stays held while the window is in the background.
        MouseCaptured = false;
        _swallowLeft = false;
        for (var i = 1; i < s.Keys.Length; i++)
            InputFeed.SetKey((KeyCode)i, false);
        InputFeed.SetMouseButton(MouseButton.Left, false);
        InputFeed.SetMouseButton(MouseButton.Right, false);
        InputFeed.SetMouseButton(MouseButton.Middle, false);
        if (_prevLeft || _prevRight)
            _widgets.PointerCancel(MousePointerId);
        _prevLeft = _prevRight = false;
        SetAxisWhenMoved(Horizontal, 0f, ref _lastH);
        SetAxisWhenMoved(Vertical, 0f, ref _lastV);
        SetAxisWhenMoved(MouseX, 0f, ref _lastMouseX);
        SetAxisWhenMoved(MouseY, 0f, ref _lastMouseY);
        Edge(Jump, false, ref _jump);
        Edge(Fire, false, ref _fire);
        Edge(Plus, false, ref _plus);
        Edge(Minus, false, ref _minus);
        _wheelForButtons = 0f;
        _wheelFrames = 0;
        foreach (var id in _touchesDown)
            _widgets.PointerCancel(id + 1);
        _touchesDown.Clear();
        _touchLast.Clear();
        if (Zorvane.Engine.Input.TouchCount > 0)
        {
            _engineTouches.Clear();
            InputFeed.SetTouches(_engineTouches);
        }
    }

    private static void SetAxisWhenMoved(string axis, float value, ref float last)
    {
        if (value != 0f || last != 0f)
            VirtualInput.SetAxis(axis, value);
        last = value;
    }

    private static void Edge(string button, bool held, ref bool last)
    {
        if (held && !last)
            VirtualInput.SetButtonDown(button);
        else if (!held && last)
            VirtualInput.SetButtonUp(button);
        last = held;
    }
}
