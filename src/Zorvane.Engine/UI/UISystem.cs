using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorvane.Engine.UI;

/// <summary>
/// Hooks the widgets into the frame loop: at the start of each frame the event system reads the
/// engine's pointer, wheel, touch and text input and routes it; after LateUpdate the layout is
/// brought up to date for drawing. Hooked in again by every new host.
/// </summary>
public static class UISystem
{
    private static readonly FrameHook s_hook = new();

    /// <summary>Where the hook runs among the frame systems (input goes early).</summary>
    public const int Order = -100;

    /// <summary>Read pointer and keys from <see cref="Input"/> each frame (on by default); off when the window feeds <see cref="EventSystem"/> itself.</summary>
    public static bool ReadEngineInput { get; set; } = true;

#pragma warning disable CA2255 // the engine layer hooks its own widgets into the host's reset; no other code runs this
    [ModuleInitializer]
    internal static void Initialize() => EngineHost.RegisterReset(Reset);
#pragma warning restore CA2255

    /// <summary>Forgets every widget static and hooks the widgets into the new host's frame loop.</summary>
    internal static void Reset()
    {
        UILayout.Reset();
        EventSystem.Reset();
        Selectable.ResetAll();
        UIDrawList.Reset();
        Text.Measurer = ApproximateTextMeasurer.Instance;
        ReadEngineInput = true;
        s_hook.Forget();
        EngineHost.Systems.Register(s_hook, Order);
    }

    private sealed class FrameHook : IFrameSystem
    {
        private static readonly KeyCode[] s_keys =
        [
            KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End,
            KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape, KeyCode.Tab,
        ];

        private static readonly UIKey[] s_uiKeys =
        [
            UIKey.Backspace, UIKey.Delete, UIKey.Left, UIKey.Right, UIKey.Home, UIKey.End,
            UIKey.Enter, UIKey.Enter, UIKey.Escape, UIKey.Tab,
        ];

        private readonly bool[] _held = new bool[3];
        private readonly Dictionary<int, Vector2> _touches = new();
        private readonly List<int> _gone = new();
        private Vector2 _mouse;

        public void Forget()
        {
            Array.Clear(_held);
            _touches.Clear();
            _mouse = Vector2.Zero;
        }

        public void EarlyUpdate()
        {
            var events = EventSystem.Current;
            if (ReadEngineInput)
                ReadInput(events);
            events.Process();
        }

        public void PostLateUpdate() => UILayout.Update();

        private void ReadInput(EventSystem events)
        {
            var pos = Input.MousePosition;
            if (pos != _mouse)
            {
                _mouse = pos;
                events.PointerMove(PointerId.Mouse, pos);
            }
            for (var b = 0; b < 3; b++)
            {
                var held = Input.GetMouseButton(b);
                if (held == _held[b])
                    continue;
                _held[b] = held;
                var button = (PointerButton)b;
                if (held)
                    events.PointerDown(PointerId.Mouse, pos, button);
                else
                    events.PointerUp(PointerId.Mouse, pos, button);
            }
            var wheel = Input.MouseScrollDelta;
            if (wheel != Vector2.Zero)
                events.Scroll(pos, wheel);

            _gone.Clear();
            foreach (var id in _touches.Keys)
                _gone.Add(id);
            for (var i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                var known = _touches.TryGetValue(t.FingerId, out var last);
                switch (t.Phase)
                {
                    case TouchPhase.Ended:
                        if (known)
                            events.PointerUp(t.FingerId, t.Position);
                        _touches.Remove(t.FingerId);
                        _gone.Remove(t.FingerId);
                        continue;
                    case TouchPhase.Canceled:
                        if (known)
                            events.PointerCancel(t.FingerId);
                        _touches.Remove(t.FingerId);
                        _gone.Remove(t.FingerId);
                        continue;
                }
                _gone.Remove(t.FingerId);
                if (!known)
                {
                    events.PointerDown(t.FingerId, t.Position);
                    _touches[t.FingerId] = t.Position;
                }
                else if (t.Position != last)
                {
                    events.PointerMove(t.FingerId, t.Position);
                    _touches[t.FingerId] = t.Position;
                }
            }
            // a finger that vanished without an end is let go where it was last seen
            foreach (var id in _gone)
            {
                events.PointerUp(id, _touches[id]);
                _touches.Remove(id);
            }

            var text = Input.InputString;
            if (text.Length > 0)
                events.TypeText(text);
            for (var k = 0; k < s_keys.Length; k++)
            {
                if (Input.GetKeyDown(s_keys[k]))
                    events.PressKey(s_uiKeys[k]);
            }
        }
    }
}
