using System.Numerics;
using Vexa.Engine.Ui.Controls;

namespace Vexa.Engine.Ui.Input;

/// <summary>
/// The input router. The desktop queues every event it saw during a frame (<see cref="Enqueue"/>) and the
/// router handles them one by one in <see cref="Process"/>, each against the current layout: a press and
/// a release in the same frame still click, and every typed character reaches the focused field in order.
/// Pointer events go to the topmost element under the pointer that is a raycast target, respecting
/// canvas order, canvas groups that do not block, inactive objects and clipping viewports, and bubble up
/// the hierarchy to the first trait that handles them.
/// </summary>
public sealed class UiInput
{
    /// <summary>Pixels the pointer must travel with a button held before a drag starts.</summary>
    public const float DragThreshold = 5f;

    /// <summary>Presses closer than this in time (seconds) and in space (pixels) count as one multi-click.</summary>
    public const double MultiClickSeconds = 0.4;
    public const float MultiClickDistance = 4f;

    private readonly UiSystem _system;
    private readonly Queue<UiInputEvent> _queue = new();
    private List<SceneObject> _hovered = [];
    private List<SceneObject> _chain = [];
    private Vector2 _pointer;
    private bool _pressed;
    private UiPointerButton _pressButton;
    private Vector2 _pressPosition;
    private IUiPointerDown? _down;
    private IUiPointerUp? _up;
    private IUiPointerClick? _click;
    private IUiDragHandler? _dragCandidate;
    private bool _dragging;
    private bool _pressSwallowed;
    private UiDropdown? _pressedDropdown;
    private int _pressedItem = -1;
    private bool _pointerKnown;
    private double _lastPressTime = double.NegativeInfinity;
    private Vector2 _lastPressPosition;
    private int _clickCount;
    private int _hoverLayoutVersion = -1;

    internal UiInput(UiSystem system) => _system = system;

    /// <summary>The drop-down whose list is open; it gets pointer events over its list before anything else.</summary>
    public UiDropdown? OpenDropdown { get; internal set; }

    /// <summary>Last known pointer position in window pixels.</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>The element under the pointer after the last handled event, or null.</summary>
    public SceneObject? Hovered => _hovered.Count > 0 ? _hovered[0] : null;

    public int Pending => _queue.Count;

    private readonly List<Func<bool>> _escapeHandlers = [];

    /// <summary>
    /// A screen that closes its top dialog (or stops a wait) on Escape. The newest handler is asked
    /// first and the first that returns true takes the key; an open drop-down closes before any of them,
    /// and a key nobody takes reaches the focused control as before.
    /// </summary>
    public void AddEscapeHandler(Func<bool> handler) => _escapeHandlers.Add(handler);

    public void RemoveEscapeHandler(Func<bool> handler) => _escapeHandlers.Remove(handler);

    public void Enqueue(UiInputEvent e) => _queue.Enqueue(e);

    /// <summary>Handles every queued event in order. A failing handler is logged and the rest still run.</summary>
    public void Process()
    {
        while (_queue.TryDequeue(out var e))
        {
            try
            {
                Handle(e);
            }
            catch (Exception ex)
            {
                Logging.Log.Error($"UI input: handling {e.Kind} failed: {ex}");
            }
        }
        RefreshHover();
    }

    // When the screen moves under a still pointer (a list scrolled by the wheel, a panel opened), what
    // is under it changes too; enter and exit follow without waiting for the next mouse move.
    private void RefreshHover()
    {
        if (!_pointerKnown)
            return;
        _system.EnsureFresh();
        if (_system.LayoutVersion == _hoverLayoutVersion)
            return;
        UpdateHover(new UiPointer(_pointer, _pressButton, Vector2.Zero, _pressPosition, 0));
    }

    /// <summary>The topmost raycast target under a window-pixel position, or null.</summary>
    public UiRect? HitTest(Vector2 pixel)
    {
        var canvases = _system.Canvases;
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            var point = pixel / canvas.ScaleFactor;
            var items = canvas.DrawList;
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (item.RaycastTarget && item.BlocksPointer && item.Clip.Contains(point) && item.Rect.CanvasBox.Contains(point))
                    return item.Rect;
            }
        }
        return null;
    }

    private void Handle(UiInputEvent e)
    {
        switch (e.Kind)
        {
            case UiInputEventKind.PointerMove: Move(e); break;
            case UiInputEventKind.PointerDown: Down(e); break;
            case UiInputEventKind.PointerUp: Up(e); break;
            case UiInputEventKind.Wheel: Wheel(e); break;
            case UiInputEventKind.KeyDown: Key(e, repeat: false); break;
            case UiInputEventKind.KeyRepeat: Key(e, repeat: true); break;
            case UiInputEventKind.Text:
                if (!string.IsNullOrEmpty(e.Text))
                    _system.Focus.Focused?.OnText(e.Text);
                break;
        }
    }

    private UiPointer Pointer(UiInputEvent e, Vector2 delta) => new(e.Position, e.Button, delta, _pressPosition, e.Time, e.Modifiers);

    private void Move(UiInputEvent e)
    {
        var delta = e.Position - _pointer;
        _pointer = e.Position;
        var pointer = Pointer(e, delta) with { Button = _pressButton };
        UpdateHover(pointer);

        if (OpenDropdown is { IsOpen: true } open)
        {
            var item = open.ItemAt(ToCanvas(open, e.Position));
            if (item >= 0)
                open.Highlight(item);
        }

        if (!_pressed || _pressSwallowed)
            return;
        if (!_dragging && _dragCandidate is not null && Vector2.Distance(e.Position, _pressPosition) >= DragThreshold)
        {
            _dragging = true;
            // A drag that belongs to something else (a scroll view around a button) takes the press away,
            // so letting go over the button afterwards does not click it.
            if (!ReferenceEquals(_down, _dragCandidate))
            {
                _up?.OnPointerUp(pointer);
                _down = null;
                _up = null;
                _click = null;
            }
            _dragCandidate.OnBeginDrag(pointer);
        }
        if (_dragging)
            _dragCandidate!.OnDrag(pointer);
    }

    private void Down(UiInputEvent e)
    {
        if (_pressed)
        {
            // The release of the last press never came (the window lost the mouse while it was held):
            // let that press go without a click rather than ignore every press from now on.
            Logging.Log.Warning("UI input: a press arrived while another was held; the earlier one is let go without a click.");
            _click = null;
            Up(e with { Kind = UiInputEventKind.PointerUp, Button = _pressButton });
        }
        _clickCount = e.Time - _lastPressTime <= MultiClickSeconds && e.Time >= _lastPressTime
            && Vector2.Distance(e.Position, _lastPressPosition) <= MultiClickDistance && e.Button == _pressButton
            ? _clickCount + 1
            : 1;
        _lastPressTime = e.Time;
        _lastPressPosition = e.Position;
        _pointer = e.Position;
        _pressPosition = e.Position;
        _pressButton = e.Button;
        _pressed = true;
        var pointer = Pointer(e, Vector2.Zero) with { ClickCount = _clickCount };
        UpdateHover(pointer);

        if (OpenDropdown is { IsOpen: true } open)
        {
            var point = ToCanvas(open, e.Position);
            var item = open.ItemAt(point);
            if (item >= 0)
            {
                _pressedDropdown = open;
                _pressedItem = item;
                return;
            }
            if (!open.Rect.CanvasBox.Contains(point))
            {
                // A click beside an open list only closes it.
                open.Close();
                _pressSwallowed = true;
                return;
            }
        }

        var target = HitTest(e.Position)?.Owner;
        var control = FindUp<UiSelectable>(target);
        if (control is not null && control.IsUsable)
            _system.Focus.SetFocus(control);
        else
            _system.Focus.SetFocus(null);

        _down = FindUp<IUiPointerDown>(target);
        // The release goes to whoever took the press, wherever the pointer is by then.
        _up = _down as IUiPointerUp ?? FindUp<IUiPointerUp>(target);
        _click = FindUp<IUiPointerClick>(target);
        _dragCandidate = FindUp<IUiDragHandler>(target);
        _down?.OnPointerDown(pointer);
    }

    private void Up(UiInputEvent e)
    {
        if (!_pressed || e.Button != _pressButton)
            return;
        _pointer = e.Position;
        var pointer = Pointer(e, Vector2.Zero);
        try
        {
            if (_pressedDropdown is not null)
            {
                if (_pressedDropdown.IsOpen && _pressedDropdown.ItemAt(ToCanvas(_pressedDropdown, e.Position)) == _pressedItem)
                    _pressedDropdown.Choose(_pressedItem);
                return;
            }
            if (_pressSwallowed)
                return;
            _up?.OnPointerUp(pointer);
            if (_dragging)
            {
                _dragCandidate?.OnEndDrag(pointer);
            }
            else if (_click is not null)
            {
                var target = HitTest(e.Position)?.Owner;
                if (ReferenceEquals(FindUp<IUiPointerClick>(target), _click) && IsAlive(_click))
                    _click.OnPointerClick(pointer);
            }
        }
        finally
        {
            _pressed = false;
            _pressSwallowed = false;
            _dragging = false;
            _down = null;
            _up = null;
            _click = null;
            _dragCandidate = null;
            _pressedDropdown = null;
            _pressedItem = -1;
            UpdateHover(pointer);
        }
    }

    private void Wheel(UiInputEvent e)
    {
        _pointer = e.Position;
        if (OpenDropdown is { IsOpen: true } open && open.ListBox.Contains(ToCanvas(open, e.Position)))
        {
            open.ScrollByWheel(e.Wheel.Y);
            return;
        }
        var target = HitTest(e.Position)?.Owner;
        FindUp<IUiWheelHandler>(target)?.OnWheel(Pointer(e, Vector2.Zero), e.Wheel);
    }

    private void Key(UiInputEvent e, bool repeat)
    {
        var key = new UiKeyEvent(e.Key, e.Modifiers, repeat);
        if (e.Key == UiKey.Tab && !key.Control)
        {
            _system.Focus.MoveNext(backwards: key.Shift);
            return;
        }
        if (e.Key == UiKey.Escape && !repeat && OpenDropdown is not { IsOpen: true })
        {
            for (var i = _escapeHandlers.Count - 1; i >= 0; i--)
            {
                if (_escapeHandlers[i]())
                    return;
            }
        }
        var focused = _system.Focus.Focused;
        if (focused is not null && focused.OnKey(key))
            return;
        if (e.Key == UiKey.Escape)
            OpenDropdown?.Close();
    }

    private void UpdateHover(UiPointer pointer)
    {
        _pointerKnown = true;
        _system.EnsureFresh();
        _hoverLayoutVersion = _system.LayoutVersion;
        _chain.Clear();
        for (var o = HitTest(pointer.Position)?.Owner; o is not null; o = o.Parent)
            _chain.Add(o);

        for (var i = 0; i < _hovered.Count; i++)
        {
            var o = _hovered[i];
            if (!_chain.Contains(o))
                Notify<IUiPointerExit>(o, pointer, static (h, p) => h.OnPointerExit(p));
        }
        for (var i = _chain.Count - 1; i >= 0; i--)
        {
            var o = _chain[i];
            if (!_hovered.Contains(o))
                Notify<IUiPointerEnter>(o, pointer, static (h, p) => h.OnPointerEnter(p));
        }
        (_hovered, _chain) = (_chain, _hovered);
    }

    private static void Notify<T>(SceneObject o, UiPointer pointer, Action<T, UiPointer> call) where T : class
    {
        if (o.IsDestroyed)
            return;
        var traits = o.Traits;
        for (var i = 0; i < traits.Count; i++)
        {
            if (traits[i] is T handler && traits[i].IsEnabled && !traits[i].IsDestroyed)
            {
                try
                {
                    call(handler, pointer);
                }
                catch (Exception ex)
                {
                    Logging.Log.Error($"UI input: a pointer handler on '{o.Name}' failed: {ex}");
                }
            }
        }
    }

    private static T? FindUp<T>(SceneObject? start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            var traits = o.Traits;
            for (var i = 0; i < traits.Count; i++)
            {
                if (traits[i] is T handler && traits[i].IsEnabled && !traits[i].IsDestroyed)
                    return handler;
            }
        }
        return null;
    }

    private static bool IsAlive(object handler) => handler is not Trait trait || trait.IsActiveAndEnabled;

    private static Vector2 ToCanvas(UiDropdown dropdown, Vector2 pixel) => pixel / (dropdown.Rect.Canvas?.ScaleFactor ?? 1f);
}
