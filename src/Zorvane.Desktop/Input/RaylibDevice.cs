/*
 * Turns raylib's input into one DeviceState per frame. Poll clears the per-frame fields, drains
 * the key queue, then passes each button's held state and its press count through a ButtonEdges,
 * so a tap that begins and ends between two polls still shows. One table decides which keys reach
 * the state and a smaller one feeds text editing. The same State object is refilled each time, so
 * a reader sees only the latest poll. ApplyCapture is separate and touches just the cursor.
 */
using System.Numerics;
using Raylib_cs;
using Zorvane.Engine;

using Zorvane.Engine.UI;

namespace Zorvane.Desktop.Input;

/// <summary>Reads raylib's keyboard and mouse into a <see cref="DeviceState"/> and applies mouse capture to the cursor.</summary>
internal sealed class RaylibDevice
{
    /// <summary>
    /// A pair's position here is also its index in _keyEdges, so the two arrays must keep the same
    /// length and order.
    /// </summary>
    private static readonly (KeyCode Code, KeyboardKey Key)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Both Enter keys give the same edit key here, while KeyMap keeps them apart as Return and
    /// KeypadEnter.
    /// </summary>
    private static readonly (UIKey Edit, KeyboardKey Key)[] EditMap =
    [
        (UIKey.Backspace, KeyboardKey.Backspace),
        (UIKey.Delete, KeyboardKey.Delete),
        (UIKey.Left, KeyboardKey.Left),
        (UIKey.Right, KeyboardKey.Right),
        (UIKey.Home, KeyboardKey.Home),
        (UIKey.End, KeyboardKey.End),
        (UIKey.Enter, KeyboardKey.Enter),
        (UIKey.Enter, KeyboardKey.KpEnter),
        (UIKey.Escape, KeyboardKey.Escape),
        (UIKey.Tab, KeyboardKey.Tab),
    ];

    /// <summary>
    /// The last value ApplyCapture acted on; it starts false because the cursor starts visible.
    /// </summary>
    private bool _cursorHidden;
    private ButtonEdges _left, _right, _middle;
    private readonly ButtonEdges[] _keyEdges = new ButtonEdges[KeyMap.Length];
    private readonly Dictionary<int, int> _keyPresses = new();

    public DeviceState State { get; } = new();

    /// <summary>
    /// Call once per frame. Reading empties raylib's queues and the click counts, so a second call
    /// would find them drained after BeginFrame had already dropped what the first one collected.
    /// </summary>
    public void Poll()
    {
        var s = State;
        s.BeginFrame();
        // The key queue keeps taps shorter than a frame; held keys repeat.
        _keyPresses.Clear();
        // Zero marks the empty queue. Backspace tapped twice since the last poll is counted as 2
        // and adds its edit key twice.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            _keyPresses[key] = _keyPresses.GetValueOrDefault(key) + 1;
            foreach (var (edit, k) in EditMap)
            {
                if ((int)k == key)
                    s.EditKeys.Add(edit);
            }
        }
        // A tap shorter than a frame still holds its key for one frame, as a mouse click does.
        for (var i = 0; i < KeyMap.Length; i++)
        {
            var (code, key) = KeyMap[i];
            // Each mapped key is overwritten on every poll, which is why BeginFrame does not need
            // to clear Keys.
            s.Keys[(int)code] = _keyEdges[i].Report(Raylib.IsKeyDown(key), _keyPresses.GetValueOrDefault((int)key));
        }
        s.MousePosition = Raylib.GetMousePosition();
        s.MouseDelta = Raylib.GetMouseDelta();
        // Without the installed counter TakePresses returns 0, and Report has only the held state
        // to go by.
        s.MouseLeft = _left.Report(Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left), MouseClickCounter.TakePresses(0));
        s.MouseRight = _right.Report(Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right), MouseClickCounter.TakePresses(1));
        s.MouseMiddle = _middle.Report(Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle), MouseClickCounter.TakePresses(2));
        s.Wheel = Raylib.GetMouseWheelMove();
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            s.Typed.Add(cp);
        // The first press already came from the queue above; this pass adds only the repeats of a
        // key that is still held.
        foreach (var (edit, key) in EditMap)
        {
            if (Raylib.IsKeyPressedRepeat(key))
                s.EditKeys.Add(edit);
        }
        s.WindowFocused = Raylib.IsWindowFocused();
        s.WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The desktop build of raylib reports the mouse as touch 0; real touches do not reach it, so none are read here.
    }

    /// <summary>Hides and locks the cursor while the mouse looks around; shows it otherwise.</summary>
    public void ApplyCapture(bool captured)
    {
        // The caller passes the wanted state every frame, so raylib is called only when it
        // changes.
        if (captured == _cursorHidden)
            return;
        _cursorHidden = captured;
        if (captured)
            Raylib.DisableCursor();
        else
            Raylib.EnableCursor();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>();
        // The loops count on both enums numbering letters, digits and function keys without gaps:
        // i = 2 pairs C with C.
        for (var i = 0; i < 26; i++)
            map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (var i = 0; i < 12; i++)
            map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        // KeyCode.Plus is read from the Equal key whether or not Shift is held.
        map.AddRange(
        [
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.CapsLock, KeyboardKey.CapsLock),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Plus, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        ]);
        return [.. map];
    }
}
