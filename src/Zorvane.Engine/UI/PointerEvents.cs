using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>A mouse button (touches act as <see cref="Left"/>).</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>Well-known pointer ids: the mouse is <see cref="Mouse"/>; touches use their own ids from 0 up.</summary>
public static class PointerId
{
    public const int Mouse = -1;
}

/// <summary>The state of one pointer as an event reaches a handler.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId)
    {
        PointerId = pointerId;
    }

    /// <summary>The mouse (<see cref="UI.PointerId.Mouse"/>) or a touch id.</summary>
    public int PointerId { get; }

    /// <summary>Where the pointer is, in screen pixels (origin bottom-left, y up), like <see cref="RectTransform.ScreenRect"/>.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>Wheel movement of a scroll event (y positive = away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object the pointer is over (the top-most hit graphic's object).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (receives up and click).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The graphic's object that was under the pointer at the press.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object that takes the drag.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>True between begin drag and end drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Whether the release may still count as a click (false once a drag took the pointer elsewhere).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Require the pointer to move past the drag threshold before a drag begins (a slider turns this off).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Whether the left button (or the touch) is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}

/// <summary>Marker of the widget event handler interfaces.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and release over the same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Called when a press lands on an object that takes drags, before any movement.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Mouse wheel over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>The object became the event system's selection (it gets keyboard text when it is an input field).</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}

/// <summary>Keys the widgets react to; the window maps its keys to these.</summary>
public enum UIKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
    Tab,
}
