/*
 * Hands the window's pointer, scroll, text and key input to the current event system, translating
 * pointer ids, button numbers and, for hit tests, the y axis.
 */
using System.Numerics;
using Zorvane.Engine.UI;

namespace Zorvane.Desktop.Input;

/// <summary>Feeds the engine's widget event system; mouse pointer −1, fingers by their id.</summary>
public sealed class EventSystemInput : IWidgetInput
{
    private static EventSystem Events => EventSystem.Current;

    public bool WantsTextInput => Events.WantsTextInput;

    /// <summary>
    /// The hit test takes y upward, so the point is flipped: y 100 with a screen height of 720
    /// becomes 620. The event methods below pass window positions unflipped.
    /// </summary>
    public bool IsOverWidget(Vector2 windowPosition) =>
        Events.IsPointOverWidget(new Vector2(windowPosition.X, UILayout.ScreenSize.Y - windowPosition.Y));

    public void PointerMove(int pointerId, Vector2 windowPosition) => Events.PointerMove(Map(pointerId), windowPosition);

    public void PointerDown(int pointerId, Vector2 windowPosition, int button) =>
        Events.PointerDown(Map(pointerId), windowPosition, (PointerButton)Math.Clamp(button, 0, 2));

    public void PointerUp(int pointerId, Vector2 windowPosition, int button) =>
        Events.PointerUp(Map(pointerId), windowPosition, (PointerButton)Math.Clamp(button, 0, 2));

    public void PointerCancel(int pointerId) => Events.PointerCancel(Map(pointerId));

    public void Scroll(Vector2 windowPosition, Vector2 delta) => Events.Scroll(windowPosition, delta);

    public void TypeText(string text) => Events.TypeText(text);

    public void PressKey(UIKey key) => Events.PressKey(key);

    /// <summary>
    /// Finger ids shift down by one, so 3 becomes 2; the mouse id is tested first and is not
    /// shifted.
    /// </summary>
    private static int Map(int pointerId) => pointerId == DesktopInputMapper.MousePointerId ? PointerId.Mouse : pointerId - 1;
}
