/*
 * Checks how raw keyboard, mouse and touch state becomes engine input, widget clicks and mouse
 * capture. Each frame goes the same way: BeginFrame, the test's change, the mapper's Apply, then
 * one engine step, after which the test reads the engine's input. A click on the 3D view captures
 * the mouse; from then on clicks fire and movement looks, while widgets get no clicks. The device
 * object lives across frames, so a test releases what it pressed. Engine input is static, which is
 * why these tests must not run in parallel.
 */
using System.Numerics;
using Zorvane.Desktop.Input;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using EngineInput = Zorvane.Engine.Input;

namespace Zorvane.Desktop.Tests.Input;

/// <summary>A desktop player's keyboard and mouse, fed frame by frame into a headless engine with real widgets.</summary>
public sealed class DesktopInputMapperTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    private readonly DesktopInputMapper _mapper;
    private readonly DeviceState _device = new();

    public DesktopInputMapperTests()
    {
        UISystem.ReadEngineInput = false; // the window feeds the widgets, as in the game
        _mapper = new DesktopInputMapper(new EventSystemInput());
        _device.MousePosition = new Vector2(640, 360);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>One frame: the device state goes in, then the engine runs the frame.</summary>
    private void Frame(Action<DeviceState>? change = null)
    {
        // BeginFrame has to come before the change, so that it prepares the device for the new
        // values and does not wipe them.
        _device.BeginFrame();
        change?.Invoke(_device);
        _mapper.Apply(_device);
        _host.Step(1 / 60.0);
    }

    /// <summary>
    /// Sets exactly the given keys by clearing the array first, so calling it with none releases
    /// everything held. It leaves the mouse and touches alone.
    /// </summary>
    private void Hold(params KeyCode[] keys) => Frame(d =>
    {
        Array.Clear(d.Keys);
        foreach (var k in keys)
            d[k] = true;
    });

    /// <summary>
    /// Press and release need a frame each, because the device carries a single left-button state
    /// per frame.
    /// </summary>
    private void Click(Vector2 at)
    {
        Frame(d => { d.MousePosition = at; d.MouseLeft = true; });
        Frame(d => { d.MousePosition = at; d.MouseLeft = false; });
    }

    /// <summary>
    /// Opposite keys cancel, as A with D gives 0. Two keys for the same direction do not add up, as
    /// W with the up arrow gives 1 and not 2. A diagonal is left at (1, 1), not scaled to length
    /// one.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.W }, 0f, 1f)]
    [InlineData(new[] { KeyCode.S }, 0f, -1f)]
    [InlineData(new[] { KeyCode.A }, -1f, 0f)]
    [InlineData(new[] { KeyCode.D }, 1f, 0f)]
    [InlineData(new[] { KeyCode.UpArrow }, 0f, 1f)]
    [InlineData(new[] { KeyCode.DownArrow }, 0f, -1f)]
    [InlineData(new[] { KeyCode.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { KeyCode.RightArrow }, 1f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.D }, 1f, 1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.UpArrow }, 0f, 1f)]
    [InlineData(new[] { KeyCode.Space }, 0f, 0f)]
    public void Movement_keys_drive_the_movement_axes_and_letting_go_returns_them_to_zero(KeyCode[] keys, float h, float v)
    {
        Hold(keys);

        Assert.Equal(h, EngineInput.GetAxis(DesktopInputMapper.Horizontal));
        Assert.Equal(v, EngineInput.GetAxis(DesktopInputMapper.Vertical));
        Assert.All(keys, k => Assert.True(EngineInput.GetKey(k)));

        Hold();
        Assert.Equal(0f, EngineInput.GetAxis(DesktopInputMapper.Horizontal));
        Assert.Equal(0f, EngineInput.GetAxis(DesktopInputMapper.Vertical));
        // The up edge is visible only because this is the very frame in which the keys were let
        // go.
        Assert.All(keys, k => Assert.True(EngineInput.GetKeyUp(k)));
    }

    [Fact]
    public void An_idle_keyboard_leaves_an_on_screen_stick_alone()
    {
        // Starts from an idle frame, so the mapper has no key of its own to let go of afterwards.
        Hold();
        VirtualInput.SetAxis(DesktopInputMapper.Horizontal, 0.6f); // a touch stick pushed right
        VirtualInput.SetButtonDown(DesktopInputMapper.Jump); // and its jump button held

        // If the mapper wrote zero on each idle frame, the stick's 0.6 and the held jump would be
        // lost here. It must leave axes and buttons alone while no key drives them.
        Hold();
        Hold();

        Assert.Equal(0.6f, EngineInput.GetAxis(DesktopInputMapper.Horizontal));
        Assert.True(EngineInput.GetButton(DesktopInputMapper.Jump));
    }

    [Theory]
    [InlineData(KeyCode.Space, DesktopInputMapper.Jump)]
    [InlineData(KeyCode.Plus, DesktopInputMapper.Plus)]
    [InlineData(KeyCode.KeypadPlus, DesktopInputMapper.Plus)]
    [InlineData(KeyCode.Minus, DesktopInputMapper.Minus)]
    [InlineData(KeyCode.KeypadMinus, DesktopInputMapper.Minus)]
    public void Keys_press_hold_and_release_their_buttons(KeyCode key, string button)
    {
        Hold(key);
        Assert.True(EngineInput.GetButtonDown(button));
        // The second frame with the key down separates held from pressed: GetButton stays true
        // while GetButtonDown drops back to false.
        Hold(key);
        Assert.True(EngineInput.GetButton(button));
        Assert.False(EngineInput.GetButtonDown(button));
        Hold();
        Assert.True(EngineInput.GetButtonUp(button));
        Assert.False(EngineInput.GetButton(button));
    }

    [Theory]
    [InlineData(1f, DesktopInputMapper.Plus, DesktopInputMapper.Minus)]
    [InlineData(-1f, DesktopInputMapper.Minus, DesktopInputMapper.Plus)]
    public void A_wheel_notch_holds_plus_or_minus_for_four_frames_and_none_with_ctrl_held(float wheel, string pressed, string other)
    {
        // The sign of the wheel picks the button: 1 presses Plus and -1 presses Minus.
        Frame(d => d.Wheel = wheel);
        Assert.True(EngineInput.GetButtonDown(pressed));
        Assert.False(EngineInput.GetButton(other));
        // The notch frame plus these three make the four held frames; the frame after them must
        // release. The wheel is not turned again meanwhile, so the mapper itself counts the hold.
        for (var i = 0; i < 3; i++)
        {
            Frame();
            Assert.True(EngineInput.GetButton(pressed));
        }

        Frame();
        Assert.False(EngineInput.GetButton(pressed));

        // Ctrl with the wheel picks weapons in the game: neither button moves.
        Frame(d => { d[KeyCode.LeftControl] = true; d.Wheel = wheel; });
        Assert.False(EngineInput.GetButton(pressed));
        Assert.False(EngineInput.GetButton(other));
        // The scroll value still reaches the game, which needs it while Ctrl is held.
        Assert.Equal(wheel, EngineInput.MouseScrollDelta.Y);
    }

    [Fact]
    public void A_click_in_the_3d_view_captures_the_mouse_without_firing_then_clicks_fire_and_movement_looks()
    {
        // The click that captures is spent on capturing, so Fire stays up until the next press.
        Click(new Vector2(640, 360));

        Assert.True(_mapper.MouseCaptured);
        Assert.False(EngineInput.GetButton(DesktopInputMapper.Fire));

        // Look axes are a tenth of the pixel movement, and vertical is flipped because window y
        // grows downwards: (30, -10) gives 3 and 1.
        Frame(d => { d.MouseLeft = true; d.MouseDelta = new Vector2(30, -10); });
        Assert.True(EngineInput.GetButtonDown(DesktopInputMapper.Fire));
        Assert.Equal(3f, EngineInput.GetAxis(DesktopInputMapper.MouseX), 4);
        Assert.Equal(1f, EngineInput.GetAxis(DesktopInputMapper.MouseY), 4); // moving up looks up
        Assert.Equal(new Vector2(640, 360), EngineInput.MousePosition); // aim at the centre

        Frame(d => d.MouseLeft = false);
        Assert.True(EngineInput.GetButtonUp(DesktopInputMapper.Fire));
        // Look follows the movement of one frame, so a frame without any brings the axis back to
        // zero.
        Assert.Equal(0f, EngineInput.GetAxis(DesktopInputMapper.MouseX));
    }

    [Fact]
    public void Escape_frees_the_mouse_and_the_game_still_sees_the_key()
    {
        Click(new Vector2(100, 600));
        Assert.True(_mapper.MouseCaptured);

        // Escape does two things in one frame: it ends the capture, and the key still arrives in
        // the game as a normal press.
        Hold(KeyCode.Escape);

        Assert.False(_mapper.MouseCaptured);
        Assert.True(EngineInput.GetKeyDown(KeyCode.Escape));
        Frame(d => { Array.Clear(d.Keys); d.MouseDelta = new Vector2(50, 50); });
        Assert.Equal(0f, EngineInput.GetAxis(DesktopInputMapper.MouseX)); // no looking while free
    }

    [Fact]
    public void A_click_on_a_hud_button_presses_it_and_does_not_capture_the_mouse()
    {
        var canvas = UIFactory.CreateCanvas();
        var clicks = 0;
        var button = UIFactory.CreateButton(canvas, "Spawn", () => clicks++);
        UIFactory.Place(button.RectTransform, new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(300f, 120f));
        // Runs a frame after placing the button and before its rectangle is read for the click
        // position.
        Frame();
        var centre = WindowCentre(button.RectTransform);

        Click(centre);

        Assert.Equal(1, clicks);
        Assert.False(_mapper.MouseCaptured);

        // The same kind of click on empty space does capture, so the earlier result came from the
        // button being there.
        Click(new Vector2(900, 200)); // away from it: the 3D view
        Assert.True(_mapper.MouseCaptured);
        Assert.Equal(1, clicks);
    }

    // The window's poll: the left button's state now and the presses it counted since the last poll.
    private ButtonEdges _leftEdges;

    /// <summary>
    /// Report turns the state now and the count of presses since the last poll into the one button
    /// state this frame shows. It remembers what is still owed between polls, so the field must
    /// stay a single writable instance; a readonly struct field would be copied on each call and
    /// forget.
    /// </summary>
    private void Poll(Vector2 at, bool held, int presses) =>
        Frame(d => { d.MousePosition = at; d.MouseLeft = _leftEdges.Report(held, presses); });

    /// <summary>
    /// The rows give the button's state at each poll, the presses counted since the previous poll,
    /// and the clicks expected. In the double-click row the button reads as held at both of the
    /// first two polls, and only the count of 1 at the second reveals the new press.
    /// </summary>
    [Theory]
    [InlineData(new[] { false }, new[] { 1 }, 1)] // press and release between two polls
    [InlineData(new[] { false, false }, new[] { 1, 1 }, 2)] // two quick taps on two frames
    [InlineData(new[] { true, true, false }, new[] { 1, 1, 0 }, 2)] // a double click: release and press within one poll
    [InlineData(new[] { true, true, false }, new[] { 1, 0, 0 }, 1)] // an ordinary held click
    public void Clicks_shorter_than_a_frame_press_hud_buttons(bool[] held, int[] presses, int expected)
    {
        var canvas = UIFactory.CreateCanvas();
        var clicks = 0;
        var button = UIFactory.CreateButton(canvas, "Spawn", () => clicks++);
        UIFactory.Place(button.RectTransform, new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(300f, 120f));
        Frame();
        var centre = WindowCentre(button.RectTransform);

        for (var i = 0; i < held.Length; i++)
            Poll(centre, held[i], presses[i]);
        // Two empty polls give delayed edges time to come out. Two taps need down, up, down, up,
        // which is four frames: the loop supplies two and these supply the rest.
        Poll(centre, false, 0);
        Poll(centre, false, 0);

        Assert.Equal(expected, clicks);
        Assert.False(_mapper.MouseCaptured);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_captures_the_3d_view_and_the_next_one_fires()
    {
        var centre = new Vector2(640, 360);
        // The button is already up when polled, and only the press count shows that it was
        // clicked. The press must therefore be shown in this frame and the release in the next.
        Poll(centre, false, 1);
        Poll(centre, false, 0);
        Assert.True(_mapper.MouseCaptured);
        Assert.False(EngineInput.GetButton(DesktopInputMapper.Fire));

        Poll(centre, false, 1);
        Assert.True(EngineInput.GetButtonDown(DesktopInputMapper.Fire));
        // Once captured, the press appears both as the Fire button and as the plain left mouse
        // button.
        Assert.True(EngineInput.GetMouseButtonDown(MouseButton.Left));
        Poll(centre, false, 0);
        Assert.True(EngineInput.GetButtonUp(DesktopInputMapper.Fire));
    }

    [Fact]
    public void While_captured_the_mouse_does_not_click_widgets_under_the_crosshair()
    {
        var canvas = UIFactory.CreateCanvas();
        var clicks = 0;
        var button = UIFactory.CreateButton(canvas, "Centre", () => clicks++);
        UIFactory.Place(button.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));
        Click(new Vector2(20, 700)); // capture away from the button
        Assert.True(_mapper.MouseCaptured);

        // This point lies where the button was placed, at the middle of the screen. While
        // captured, the press belongs to Fire, and the frame just run is its release.
        Click(new Vector2(640, 360));

        Assert.Equal(0, clicks);
        Assert.True(EngineInput.GetButtonUp(DesktopInputMapper.Fire));
    }

    [Fact]
    public void Typing_goes_to_the_focused_field_and_not_to_the_game()
    {
        var canvas = UIFactory.CreateCanvas();
        var field = UIFactory.CreateInputField(canvas, "Name");
        UIFactory.Place(field.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 100f));
        var submitted = "";
        field.OnSubmit.AddListener(t => submitted = t);
        Frame();
        // Clicking the field gives it the keyboard and, like any widget, keeps the click from
        // capturing the mouse.
        Click(WindowCentre(field.RectTransform));
        Assert.True(field.IsFocused);
        Assert.False(_mapper.MouseCaptured);

        Frame(d =>
        {
            d[KeyCode.W] = true;
            foreach (var ch in "Привет w")
                d.Typed.Add(ch);
        });
        // W is down on the device as well as typed, yet neither the axis nor the key reaches the
        // game while the field has focus.
        Assert.Equal(0f, EngineInput.GetAxis(DesktopInputMapper.Vertical));
        Assert.False(EngineInput.GetKey(KeyCode.W));
        // Eight characters were typed. Two backspaces remove the "w" and the space before it, and
        // Enter submits the six that are left.
        Frame(d => d.EditKeys.Add(UIKey.Backspace));
        Frame(d => d.EditKeys.Add(UIKey.Backspace));
        Frame(d => d.EditKeys.Add(UIKey.Enter));

        Assert.Equal("Привет", field.Text);
        Assert.Equal("Привет", submitted);
    }

    [Theory]
    [InlineData(KeyCode.Escape, UIKey.Escape)]
    [InlineData(KeyCode.Return, UIKey.Enter)]
    public void The_key_that_closes_a_text_field_stays_the_fields_until_released(KeyCode key, UIKey edit)
    {
        var canvas = UIFactory.CreateCanvas();
        var field = UIFactory.CreateInputField(canvas, "Chat");
        UIFactory.Place(field.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 100f));
        Frame();
        Click(WindowCentre(field.RectTransform));
        Assert.True(field.IsFocused);

        // Pressed and held for a few frames, as a person presses it: the field takes it and lets go of the keyboard.
        Frame(d => { d[key] = true; d.EditKeys.Add(edit); });
        // The field gives up focus in the same frame, so from here on focus alone no longer hides
        // the key that is still down.
        Assert.False(field.IsFocused);
        var seen = false;
        for (var i = 0; i < 5; i++)
        {
            Frame(d => d[key] = true);
            // Gathers every frame's answer, so a key that leaks through for just one frame still
            // fails the test.
            seen |= EngineInput.GetKeyDown(key) || EngineInput.GetKey(key);
        }
        Assert.False(seen, "the game never hears the key that closed the field");

        // The key goes back to the game only after a frame in which it is up; the press after that
        // counts as new.
        Frame(d => d[key] = false);
        Frame(d => d[key] = true);
        Assert.True(EngineInput.GetKeyDown(key), "the next press is the game's");
    }

    [Fact]
    public void Losing_the_window_focus_lets_go_of_everything()
    {
        Click(new Vector2(640, 360));
        Hold(KeyCode.W, KeyCode.Space);
        Assert.True(EngineInput.GetButton(DesktopInputMapper.Jump));

        // Only the focus flag changes and the test releases no key, so the mapper itself must let
        // go of W, Space and the captured mouse.
        Frame(d => d.WindowFocused = false);

        Assert.False(_mapper.MouseCaptured);
        Assert.False(EngineInput.GetKey(KeyCode.W));
        Assert.False(EngineInput.GetButton(DesktopInputMapper.Jump));
        Assert.Equal(0f, EngineInput.GetAxis(DesktopInputMapper.Vertical));
    }

    [Fact]
    public void Fingers_press_widgets_and_show_up_as_touches()
    {
        var canvas = UIFactory.CreateCanvas();
        var clicks = 0;
        var button = UIFactory.CreateButton(canvas, "Jump", () => clicks++);
        UIFactory.Place(button.RectTransform, new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(200f, 200f));
        Frame();
        var at = WindowCentre(button.RectTransform);

        Frame(d => d.Touches.Add(new TouchPoint(3, at)));
        // GetTouch takes a position in the list, not a finger id: finger 3 is the only touch and
        // so sits at index 0.
        Assert.Equal(1, EngineInput.TouchCount);
        Assert.Equal(TouchPhase.Began, EngineInput.GetTouch(0).Phase);
        // Removing the touch is how a finger lifts, and the lift completes the click.
        Frame(d => d.Touches.Clear());

        Assert.Equal(1, clicks);
        Assert.False(_mapper.MouseCaptured);
    }

    [Fact]
    public void Game_code_sees_the_pointer_lock_and_can_free_or_lock_it()
    {
        Click(new Vector2(640, 360));
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);

        // The lock is shared both ways: the mapper sets it when it captures, and reads what the
        // game wrote when the next frame is applied. That is why a frame must run before either
        // change can be checked.
        Cursor.LockState = CursorLockMode.None; // a menu opens
        Frame(d => d.MouseDelta = new Vector2(40, 0));
        Assert.False(_mapper.MouseCaptured);
        Assert.Equal(0f, EngineInput.GetAxis(DesktopInputMapper.MouseX));

        Cursor.LockState = CursorLockMode.Locked; // back to play
        Frame(d => d.MouseDelta = new Vector2(40, 0));
        Assert.True(_mapper.MouseCaptured);
        // 40 pixels at a tenth each gives 4, so looking works again without a new click on the
        // view.
        Assert.Equal(4f, EngineInput.GetAxis(DesktopInputMapper.MouseX), 4);
    }

    /// <summary>
    /// Finds the middle of a widget in window coordinates, where y grows downwards, from a
    /// rectangle whose y grows upwards. On a screen 720 high, a rectangle at y 40 with height 120
    /// has its middle 100 from the bottom, which is 620 from the top.
    /// </summary>
    private static Vector2 WindowCentre(RectTransform rt)
    {
        var r = rt.ScreenRect; // y up
        return new Vector2(r.X + r.Width / 2f, UILayout.ScreenSize.Y - (r.Y + r.Height / 2f));
    }
}
