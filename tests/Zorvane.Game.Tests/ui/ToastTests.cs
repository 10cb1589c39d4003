/*
 * Checks the short notices raised through GlobalCommand.ShowMessageToast: where they sit, how long
 * they last, how they replace each other and what they let through. The tests read the result from
 * the static ToastNotice.Shown and ToastNotice.Current, so they need no handle from the call. Time
 * is advanced by hand through the host, which makes each age of a toast exact enough to test its
 * fade.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.core;

namespace Zorvane.Game.Tests.ui;

public sealed class ToastTests : GameTest
{
    [Fact]
    public void A_toast_shows_at_the_bottom_of_the_screen_then_fades_away()
    {
        GlobalCommand.ShowMessageToast("The server is full");
        Host.Step(0.02);

        Assert.Equal("The server is full", ToastNotice.Shown);
        var toast = ToastNotice.Current!;
        // Brings the layout up to date, so ScreenRect gives the final place of the panel.
        UILayout.ForceUpdate();
        var rect = toast.panel!.ScreenRect;
        Assert.True(rect.Center.Y < UILayout.ScreenSize.Y / 4f, $"the toast sits at {rect}");
        Assert.InRange(rect.Center.X, UILayout.ScreenSize.X / 2f - 1f, UILayout.ScreenSize.X / 2f + 1f);

        // With the first 0.02 s, the toast is about 2.35 s old after these frames and still
        // opaque. 25 more frames reach 2.77 s, in the middle of the fade, and another 30 reach
        // 3.27 s, when it is gone.
        Host.RunFrames(140, 1.0 / 60.0);
        Assert.Equal(1f, toast.group!.Alpha);
        Host.RunFrames(25, 1.0 / 60.0);
        Assert.InRange(toast.group.Alpha, 0.01f, 0.99f);
        Host.RunFrames(30, 1.0 / 60.0);
        Assert.Null(ToastNotice.Shown);
    }

    [Fact]
    public void A_new_toast_replaces_the_one_shown_and_starts_its_time_again()
    {
        GlobalCommand.ShowMessageToast("first");
        Host.Step(2);
        GlobalCommand.ShowMessageToast("second");
        Host.Step(2);

        // Four seconds after the first notice but two after the second, so a timer that had not
        // started again would have ended by now.
        Assert.Equal("second", ToastNotice.Shown);
        Assert.Single(EngineObject.FindObjectsOfType<ToastNotice>());
        Assert.Equal(1f, ToastNotice.Current!.group!.Alpha);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void An_empty_notice_shows_nothing(string? message)
    {
        GlobalCommand.ShowMessageToast(message!);
        Host.Step(0.02);

        Assert.Null(ToastNotice.Shown);
    }

    [Fact]
    public void A_toast_lets_taps_through_to_the_widgets_under_it()
    {
        var clicks = 0;
        var canvas = UIFactory.CreateCanvas();
        // The button is made far larger than the toast and placed at the bottom centre, so a tap
        // on the toast's middle also lies over the button.
        var button = UIFactory.CreateButton(canvas, "Join", () => clicks++, size: new Vector2(1900f, 400f));
        UIFactory.Place(button.RectTransform, new Vector2(0.5f, 0f), Vector2.Zero);
        GlobalCommand.ShowMessageToast("A long notice that lies right over the button");
        Host.Step(0.02);

        UITestDriver.Click(ToastNotice.Current!.panel!);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_long_notice_wraps_inside_a_taller_toast()
    {
        GlobalCommand.ShowMessageToast("short");
        Host.Step(0.02);
        var shortSize = ToastNotice.Current!.panel!.SizeDelta;

        // Six copies of a 42-character sentence with five spaces make 257 characters, too many for
        // one line within the 1200 limit tested below.
        GlobalCommand.ShowMessageToast(string.Join(' ', Enumerable.Repeat("This server's prop limit has been reached.", 6)));
        Host.Step(0.02);
        // Current is read again because the second notice may have brought a new toast object.
        var longSize = ToastNotice.Current.panel.SizeDelta;

        Assert.True(longSize.X > shortSize.X);
        Assert.True(longSize.X <= 1200f);
        Assert.True(longSize.Y > shortSize.Y);
    }

    [Fact]
    public void The_toast_goes_with_its_scene_and_the_next_notice_makes_a_new_one()
    {
        GlobalCommand.ShowMessageToast("before");
        LoadScene("Desert");
        // The static reference must not keep pointing at the toast that went with the old scene.
        Assert.Null(ToastNotice.Current);

        GlobalCommand.ShowMessageToast("after");
        Host.Step(0.02);

        Assert.Equal("after", ToastNotice.Shown);
    }
}
