using System.Numerics;

using Zorvane.Engine.UI;

namespace Zorvane.Desktop.Input;

/// <summary>The widgets' side of the input: pointer hit-testing and events, and typed text for a focused field.</summary>
public interface IWidgetInput
{
    /// <summary>Whether a window point (y down) is over a widget that takes pointer input.</summary>
    bool IsOverWidget(Vector2 windowPosition);

    /// <summary>True while a text field is focused: typing belongs to it.</summary>
    bool WantsTextInput { get; }

    void PointerMove(int pointerId, Vector2 windowPosition);

    void PointerDown(int pointerId, Vector2 windowPosition, int button);

    void PointerUp(int pointerId, Vector2 windowPosition, int button);

    void PointerCancel(int pointerId);

    void Scroll(Vector2 windowPosition, Vector2 delta);

    void TypeText(string text);

    void PressKey(UIKey key);
}

/// <summary>No widgets at all: nothing is hit, nothing takes text.</summary>
public sealed class NoWidgets : IWidgetInput
{
    public static readonly NoWidgets Instance = new();

    public bool IsOverWidget(Vector2 windowPosition) => false;

    public bool WantsTextInput => false;

    public void PointerMove(int pointerId, Vector2 windowPosition)
    {
    }

    public void PointerDown(int pointerId, Vector2 windowPosition, int button)
    {
    }

    public void PointerUp(int pointerId, Vector2 windowPosition, int button)
    {
    }

    public void PointerCancel(int pointerId)
    {
    }

    public void Scroll(Vector2 windowPosition, Vector2 delta)
    {
    }

    public void TypeText(string text)
    {
    }

    public void PressKey(UIKey key)
    {
    }
}
