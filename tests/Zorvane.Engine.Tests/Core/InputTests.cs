/*
 * Tests how input fed between or during frames is seen by scripts. InputFeed and VirtualInput take
 * the raw changes, Host.Step moves one frame on, and Input answers for that frame. A Reader script
 * notes in its Update what it sees, one entry per frame, so a whole sequence can be compared with
 * a list. Feeding must come before the step that is meant to show it.
 */
using System.Numerics;

namespace Zorvane.Engine.Tests.Core;

public sealed class InputTests : EngineTest
{
    private sealed class Reader : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            // The tags are added in a fixed order, key before button and down before held before
            // up, and the expected strings rely on it.
            var parts = new List<string>();
            if (Input.GetKeyDown(KeyCode.Space))
            {
                parts.Add("down");
            }

            if (Input.GetKey(KeyCode.Space))
            {
                parts.Add("held");
            }

            if (Input.GetKeyUp(KeyCode.Space))
            {
                parts.Add("up");
            }

            if (Input.GetButtonDown("Jump"))
            {
                parts.Add("jump-down");
            }

            if (Input.GetButton("Jump"))
            {
                parts.Add("jump");
            }

            if (Input.GetButtonUp("Jump"))
            {
                parts.Add("jump-up");
            }

            // A frame without input still adds "-", so the position in Seen matches the frame.
            Seen.Add(parts.Count == 0 ? "-" : string.Join('+', parts));
        }
    }

    private sealed class Presser : Behaviour
    {
        /// <summary>
        /// With -1 it never presses, as no frame has that number; a test must set it.
        /// </summary>
        public int PressAtFrame = -1;

        protected override void Update()
        {
            if (Time.FrameCount == PressAtFrame)
            {
                VirtualInput.SetButtonDown("Jump");
            }
        }
    }

    [Fact]
    public void Presses_and_releases_read_for_exactly_one_frame()
    {
        var reader = new GameObject("r").AddComponent<Reader>();
        Host.Step(0.02);
        InputFeed.SetKey(KeyCode.Space, true);
        Host.Step(0.02);
        Host.Step(0.02);
        InputFeed.SetKey(KeyCode.Space, false);
        Host.Step(0.02);
        Host.Step(0.02);
        // Pressed and released before the same step: both edges are reported, but not "held",
        // since the key is already up when the frame reads it.
        InputFeed.SetKey(KeyCode.Space, true);
        InputFeed.SetKey(KeyCode.Space, false);
        Host.Step(0.02);
        Host.Step(0.02);

        Assert.Equal(new[] { "-", "down+held", "held", "up", "-", "down+up", "-" }, reader.Seen);
    }

    [Fact]
    public void A_virtual_button_pressed_during_a_frame_reads_down_for_the_whole_next_frame()
    {
        // The reader runs before the presser each frame, so it only sees the press a frame later.
        var reader = new GameObject("r").AddComponent<Reader>();
        var presser = new GameObject("p").AddComponent<Presser>();
        // The first frame counts as 1, so the press falls in the second. The reader has already
        // run by then and shows it as its third entry.
        presser.PressAtFrame = 2;
        Host.RunFrames(4);
        // Released between frames, so the very next frame reads "jump-up" with no "jump" beside
        // it.
        VirtualInput.SetButtonUp("Jump");
        Host.RunFrames(2);

        Assert.Equal(new[] { "-", "-", "jump-down+jump", "jump", "jump-up", "-" }, reader.Seen);
    }

    [Fact]
    public void Axes_pointer_and_touches_read_what_was_fed()
    {
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        VirtualInput.SetAxis("Horizontal", -0.5f);
        // NaN is not stored as such: the axis reads 0 below, which keeps it out of movement code.
        VirtualInput.SetAxis("Vertical", float.NaN);
        InputFeed.SetMousePosition(new Vector2(10, 20));
        InputFeed.SetMouseButton(MouseButton.Left, true);
        InputFeed.SetTouches(new[] { new Touch(0, new Vector2(1, 2), Vector2.Zero, TouchPhase.Began) });
        InputFeed.AddText("héllo");
        Host.Step(0.02);

        Assert.Equal(-0.5f, Input.GetAxis("Horizontal"));
        Assert.Equal(-0.5f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(MouseButton.Left));
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.Equal("héllo", Input.InputString);
        // Unknown button names and key codes outside the enum read as false and do not throw.
        Assert.False(Input.GetButton("Never registered"));
        Assert.False(Input.GetKey((KeyCode)9999));

        // Nothing new is fed before this step, so the press edge and the typed text must be gone
        // after their one frame.
        Host.Step(0.02);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.Equal("", Input.InputString);
        VirtualInput.Unregister("Horizontal");
        // The axis still held -0.5, so the 0 shows that unregistering drops the value.
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }
}
