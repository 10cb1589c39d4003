using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>
/// Routes pointer, wheel and keyboard input to widgets. The window feeds it (positions in window
/// pixels, origin top-left, y down); <see cref="Process"/> hit-tests top-most first and calls the
/// handler interfaces of the objects hit. One event system serves every canvas:
/// <see cref="Current"/>.
/// </summary>
/// <remarks>
/// Hit order: the canvas with the highest sort order first, then later siblings before earlier
/// ones, children before their parents. Graphics with <see cref="Graphic.RaycastTarget"/> off,
/// under a <see cref="CanvasGroup"/> that does not block raycasts, outside a clipping mask, or on
/// inactive objects are not hit. A click needs the press and the release on the same object.
/// </remarks>
public sealed class EventSystem
{
    private static EventSystem? s_current;

    private readonly List<InputEvent> _queue = new();
    private readonly List<InputEvent> _processing = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<GameObject> _chain = new();
    private readonly List<Component> _components = new();
    private GameObject? _selected;
    private bool _processingNow;

    /// <summary>The event system of the running world (made on first use; the engine reset drops it).</summary>
    public static EventSystem Current => s_current ??= new EventSystem();

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The selected widget object (a focused input field, for example), or null.</summary>
    public GameObject? SelectedObject => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>The focused input field that takes typed text, or null.</summary>
    public InputField? FocusedInputField
    {
        get
        {
            var go = SelectedObject;
            var input = go?.GetComponent<InputField>();
            return input is not null && input.IsActiveAndEnabled && input.IsFocused ? input : null;
        }
    }

    /// <summary>True while an input field is focused: keys belong to it, not to the game.</summary>
    public bool WantsTextInput => FocusedInputField is not null;

    internal static void Reset() => s_current = null;

    // ---- the feed (window pixels, y down) ----

    /// <summary>A pointer moved to <paramref name="windowPosition"/>.</summary>
    public void PointerMove(int pointerId, Vector2 windowPosition) =>
        Enqueue(new InputEvent(EventKind.Move, pointerId, windowPosition, PointerButton.Left, default, null));

    /// <summary>A button went down (or a touch began) at <paramref name="windowPosition"/>.</summary>
    public void PointerDown(int pointerId, Vector2 windowPosition, PointerButton button = PointerButton.Left) =>
        Enqueue(new InputEvent(EventKind.Down, pointerId, windowPosition, button, default, null));

    /// <summary>A button went up (or a touch ended) at <paramref name="windowPosition"/>.</summary>
    public void PointerUp(int pointerId, Vector2 windowPosition, PointerButton button = PointerButton.Left) =>
        Enqueue(new InputEvent(EventKind.Up, pointerId, windowPosition, button, default, null));

    /// <summary>The press of a pointer was cancelled (a lost touch, the window lost focus): released, no click.</summary>
    public void PointerCancel(int pointerId) =>
        Enqueue(new InputEvent(EventKind.Cancel, pointerId, default, PointerButton.Left, default, null));

    /// <summary>The mouse wheel turned by <paramref name="delta"/> notches (y positive = away from the user).</summary>
    public void Scroll(Vector2 windowPosition, Vector2 delta) =>
        Enqueue(new InputEvent(EventKind.Scroll, PointerId.Mouse, windowPosition, PointerButton.Left, delta, null));

    /// <summary>Typed characters, for the focused input field.</summary>
    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text))
            Enqueue(new InputEvent(EventKind.Text, 0, default, PointerButton.Left, default, text));
    }

    /// <summary>An editing key, for the focused input field.</summary>
    public void PressKey(UIKey key) =>
        Enqueue(new InputEvent(EventKind.Key, (int)key, default, PointerButton.Left, default, null));

    /// <summary>Handles everything fed since the last call, in order. Runs once per frame before the updates.</summary>
    public void Process()
    {
        if (_processingNow)
            return;
        _processingNow = true;
        try
        {
            // events fed by handlers while processing wait for the next call
            _processing.Clear();
            _processing.AddRange(_queue);
            _queue.Clear();
            foreach (var e in _processing)
                Handle(e);
            _processing.Clear();
            ForgetDeadSelection();
        }
        finally
        {
            _processingNow = false;
        }
    }

    // ---- queries ----

    /// <summary>The object of the top-most hit graphic at a screen point (pixels, y up), or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint) => RaycastGraphic(screenPoint)?.GameObject;

    /// <summary>The top-most graphic hit at a screen point (pixels, y up), or null.</summary>
    public Graphic? RaycastGraphic(Vector2 screenPoint)
    {
        UILayout.Update();
        var pass = UILayout.Nodes;
        var order = pass.DrawOrder;
        for (var k = order.Length - 1; k >= 0; k--)
        {
            var i = order[k];
            if (IsHit(pass, i, screenPoint, out var g))
                return g;
        }
        return null;
    }

    /// <summary>Every graphic hit at a screen point, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        UILayout.Update();
        var pass = UILayout.Nodes;
        var order = pass.DrawOrder;
        for (var k = order.Length - 1; k >= 0; k--)
        {
            if (IsHit(pass, order[k], screenPoint, out var g))
                results.Add(g!);
        }
    }

    /// <summary>
    /// Whether a pointer belongs to the widgets: it is over a hit-testable widget, or it is pressing
    /// or dragging one. The window sends such pointers to the widgets, not to the 3D view.
    /// </summary>
    public bool IsPointerOverWidget(int pointerId = PointerId.Mouse)
    {
        if (!_pointers.TryGetValue(pointerId, out var state))
            return false;
        var d = state.Left;
        if (d.IsPressed && (d.PointerPress is not null || d.PointerDrag is not null || d.RawPointerPress is not null))
            return true;
        return state.Known && RaycastGraphic(state.Position) is not null;
    }

    /// <summary>Whether a screen point (pixels, y up) is over a hit-testable widget.</summary>
    public bool IsPointOverWidget(Vector2 screenPoint) => RaycastGraphic(screenPoint) is not null;

    /// <summary>Last known position of a pointer in screen pixels (y up).</summary>
    public bool TryGetPointerPosition(int pointerId, out Vector2 screenPosition)
    {
        if (_pointers.TryGetValue(pointerId, out var s) && s.Known)
        {
            screenPosition = s.Position;
            return true;
        }
        screenPosition = default;
        return false;
    }

    /// <summary>Makes <paramref name="go"/> the selection (null clears it), telling the old and new selection.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, _selected))
            return;
        var old = _selected;
        _selected = go;
        if (old is { IsDestroyed: false })
            Execute<IDeselectHandler>(old, static h => h.OnDeselect());
        if (go is { IsDestroyed: false } && ReferenceEquals(_selected, go))
            Execute<ISelectHandler>(go, static h => h.OnSelect());
    }

    // ---- routing ----

    private void Enqueue(InputEvent e) => _queue.Add(e);

    private void Handle(InputEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.Text:
                FocusedInputField?.AppendText(e.Text!);
                return;
            case EventKind.Key:
                HandleKey((UIKey)e.PointerId);
                return;
        }

        var state = GetState(e.PointerId);
        var screen = e.Kind == EventKind.Cancel ? state.Position : ToScreen(e.Position);
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
            return;
        switch (e.Kind)
        {
            case EventKind.Move:
                Move(state, screen);
                break;
            case EventKind.Down:
                Move(state, screen);
                if (e.Button == PointerButton.Left)
                    Press(state, state.Left);
                else
                    Press(state, state.Other(e.Button));
                break;
            case EventKind.Up:
                Move(state, screen);
                if (e.Button == PointerButton.Left)
                    Release(state, state.Left, cancelled: false);
                else
                    Release(state, state.Other(e.Button), cancelled: false);
                if (e.PointerId != PointerId.Mouse)
                    UpdateHover(state, null);
                break;
            case EventKind.Cancel:
                Release(state, state.Left, cancelled: true);
                if (e.PointerId != PointerId.Mouse)
                    UpdateHover(state, null);
                break;
            case EventKind.Scroll:
                Move(state, screen);
                ScrollAt(state, e.Delta);
                break;
        }
    }

    private static Vector2 ToScreen(Vector2 window) => new(window.X, UILayout.ScreenSize.Y - window.Y);

    private PointerState GetState(int id)
    {
        if (!_pointers.TryGetValue(id, out var s))
        {
            s = new PointerState(id);
            _pointers[id] = s;
        }
        return s;
    }

    private void Move(PointerState state, Vector2 screen)
    {
        var d = state.Left;
        var delta = state.Known ? screen - state.Position : Vector2.Zero;
        state.Position = screen;
        state.Known = true;
        d.Position = screen;
        d.Delta = delta;
        foreach (var o in state.Others)
        {
            if (o is null)
                continue;
            o.Position = screen;
            o.Delta = delta;
        }
        var hit = Raycast(screen);
        UpdateHover(state, hit);
        d.PointerEnter = hit;

        if (!d.IsPressed || d.PointerDrag is null || !Alive(d.PointerDrag))
            return;
        var justBegan = false;
        if (!d.Dragging)
        {
            justBegan = true;
            if (d.UseDragThreshold && Vector2.Distance(d.PressPosition, screen) < DragThreshold)
                return;
            d.Dragging = true;
            Execute<IBeginDragHandler>(d.PointerDrag, h => h.OnBeginDrag(d));
            // a drag taken by another object than the pressed one cancels the press
            if (d.PointerPress is not null && !ReferenceEquals(d.PointerPress, d.PointerDrag))
            {
                Execute<IPointerUpHandler>(d.PointerPress, h => h.OnPointerUp(d));
                d.EligibleForClick = false;
                d.PointerPress = null;
            }
        }
        if (d.Dragging && d.PointerDrag is not null && (delta != Vector2.Zero || justBegan))
            Execute<IDragHandler>(d.PointerDrag, h => h.OnDrag(d));
    }

    private void Press(PointerState state, PointerEventData d)
    {
        if (d.IsPressed)
            Release(state, d, cancelled: true);
        var hit = state.Left.PointerEnter;
        d.IsPressed = true;
        d.PressPosition = state.Position;
        d.EligibleForClick = true;
        d.Dragging = false;
        d.Delta = Vector2.Zero;
        d.UseDragThreshold = true;
        d.RawPointerPress = hit;
        d.PointerEnter = hit;

        if (d.Button == PointerButton.Left)
        {
            // pressing elsewhere than the selection ends its editing
            var selectHandler = FindHandler<ISelectHandler>(hit);
            if (!ReferenceEquals(selectHandler, _selected))
                SetSelectedGameObject(null);
        }

        var press = FindHandler<IPointerDownHandler>(hit);
        if (press is not null)
            Execute<IPointerDownHandler>(press, h => h.OnPointerDown(d));
        else
            press = FindHandler<IPointerClickHandler>(hit);
        d.PointerPress = press;

        if (d.Button == PointerButton.Left)
        {
            d.PointerDrag = FindHandler<IDragHandler>(hit);
            if (d.PointerDrag is not null)
                Execute<IInitializePotentialDragHandler>(d.PointerDrag, h => h.OnInitializePotentialDrag(d));
        }
    }

    private void Release(PointerState state, PointerEventData d, bool cancelled)
    {
        if (!d.IsPressed)
            return;
        var hit = state.Left.PointerEnter;
        if (d.PointerPress is not null)
            Execute<IPointerUpHandler>(d.PointerPress, h => h.OnPointerUp(d));
        if (!cancelled)
        {
            var clickHandler = FindHandler<IPointerClickHandler>(hit);
            if (d.EligibleForClick && d.PointerPress is not null && ReferenceEquals(clickHandler, d.PointerPress))
                Execute<IPointerClickHandler>(clickHandler, h => h.OnPointerClick(d));
        }
        if (d.Dragging && d.PointerDrag is not null)
            Execute<IEndDragHandler>(d.PointerDrag, h => h.OnEndDrag(d));
        d.IsPressed = false;
        d.Dragging = false;
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
    }

    private void ScrollAt(PointerState state, Vector2 delta)
    {
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y))
            return;
        var d = state.Left;
        d.ScrollDelta = delta;
        var target = FindHandler<IScrollHandler>(d.PointerEnter);
        if (target is not null)
            Execute<IScrollHandler>(target, h => h.OnScroll(d));
        d.ScrollDelta = Vector2.Zero;
    }

    private void UpdateHover(PointerState state, GameObject? hit)
    {
        var old = state.Hovered;
        _chain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            _chain.Add(t.GameObject);
        var d = state.Left;
        for (var k = 0; k < old.Count; k++)
        {
            var go = old[k];
            if (!_chain.Contains(go) && Alive(go))
                Execute<IPointerExitHandler>(go, h => h.OnPointerExit(d));
        }
        for (var k = _chain.Count - 1; k >= 0; k--)
        {
            var go = _chain[k];
            if (!old.Contains(go))
                Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(d));
        }
        old.Clear();
        old.AddRange(_chain);
    }

    private void HandleKey(UIKey key)
    {
        var field = FocusedInputField;
        if (field is null)
            return;
        switch (key)
        {
            case UIKey.Backspace: field.Backspace(); break;
            case UIKey.Delete: field.DeleteForward(); break;
            case UIKey.Left: field.MoveCaret(-1); break;
            case UIKey.Right: field.MoveCaret(1); break;
            case UIKey.Home: field.CaretPosition = 0; break;
            case UIKey.End: field.CaretPosition = field.Text.Length; break;
            case UIKey.Enter: field.Submit(); break;
            case UIKey.Escape: field.Cancel(); break;
            case UIKey.Tab: FocusNextField(field); break;
        }
    }

    /// <summary>Tab: ends the edit and focuses the next interactable input field in draw order (wrapping round).</summary>
    private void FocusNextField(InputField current)
    {
        UILayout.Update();
        var pass = UILayout.Nodes;
        var order = pass.DrawOrder;
        InputField? first = null;
        InputField? next = null;
        var seen = false;
        foreach (var i in order)
        {
            var f = pass.Node(i).GetComponent<InputField>();
            if (f is null || !f.IsInteractable() || f.ReadOnly)
                continue;
            if (ReferenceEquals(f, current))
            {
                seen = true;
                continue;
            }
            first ??= f;
            if (seen)
            {
                next = f;
                break;
            }
        }
        next ??= first;
        if (next is not null)
            next.ActivateInputField();
    }

    private void ForgetDeadSelection()
    {
        if (_selected is not null && (_selected.IsDestroyed || !_selected.ActiveInHierarchy))
            SetSelectedGameObject(null);
    }

    private static bool IsHit(UILayout.Pass pass, int i, Vector2 p, out Graphic? graphic)
    {
        graphic = null;
        var rt = pass.Node(i);
        var g = rt.Graphic;
        if (g is null || !g.RaycastTarget || !pass.BlocksRaycasts(i) || g.IsDestroyed)
            return false;
        if (pass.IsClipped(i) && !pass.Clip(i).Contains(p))
            return false;
        if (!rt.ScreenRectValue.Contains(p))
            return false;
        graphic = g;
        return true;
    }

    private static bool Alive(GameObject? go) => go is { IsDestroyed: false };

    /// <summary>The nearest object from <paramref name="start"/> upwards with a live component implementing <typeparamref name="T"/>.</summary>
    internal GameObject? FindHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.GameObject))
                return t.GameObject;
        }
        return null;
    }

    private bool HasHandler<T>(GameObject go) where T : class
    {
        _components.Clear();
        go.GetComponents(_components);
        foreach (var c in _components)
        {
            if (c is T && IsLive(c))
            {
                _components.Clear();
                return true;
            }
        }
        _components.Clear();
        return false;
    }

    private static bool IsLive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    [ThreadStatic] private static List<Component>? t_exec;

    /// <summary>Calls <paramref name="call"/> on every live component of <paramref name="go"/> implementing <typeparamref name="T"/>.</summary>
    internal static void Execute<T>(GameObject? go, Action<T> call) where T : class
    {
        if (go is null || go.IsDestroyed)
            return;
        var list = t_exec is { Count: 0 } ? t_exec : new List<Component>();
        t_exec = null;
        try
        {
            go.GetComponents(list);
            foreach (var c in list)
            {
                if (c is not T handler || !IsLive(c))
                    continue;
                try
                {
                    call(handler);
                }
                catch (Exception ex)
                {
                    Debug.LogException(ex);
                }
            }
        }
        finally
        {
            list.Clear();
            t_exec = list;
        }
    }

    private enum EventKind : byte
    {
        Move,
        Down,
        Up,
        Cancel,
        Scroll,
        Text,
        Key,
    }

    private readonly record struct InputEvent(EventKind Kind, int PointerId, Vector2 Position, PointerButton Button, Vector2 Delta, string? Text);

    private sealed class PointerState
    {
        private readonly PointerEventData?[] _others = new PointerEventData?[2];

        public PointerState(int id)
        {
            Id = id;
            Left = new PointerEventData(id) { Button = PointerButton.Left };
        }

        public int Id { get; }

        public PointerEventData Left { get; }

        public PointerEventData?[] Others => _others;

        public List<GameObject> Hovered { get; } = new();

        public Vector2 Position { get; set; }

        public bool Known { get; set; }

        public PointerEventData Other(PointerButton button)
        {
            var k = button == PointerButton.Right ? 0 : 1;
            return _others[k] ??= new PointerEventData(Id) { Button = button, Position = Position };
        }
    }
}
