using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.UI;

/// <summary>One pointer's state as the handlers see it; positions are screen pixels with Y up.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the last event, in screen pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Wheel movement: Y is the usual wheel, X the pan (wheel with Shift held).</summary>
    public Vector2 ScrollDelta { get; set; }

    public SceneObject? PointerPress { get; set; }
    public SceneObject? PointerEnter { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public double PressTime { get; set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Turns the pointer into UI events after the input poll and before Update: enter/exit, press, release, click,
/// drag start/drag/drag end and wheel. Events go to the nearest handler from the hit object upwards, so a drag that
/// nothing under the press handles reaches the enclosing scroll view.
/// </summary>
public sealed class UiPointerRouter
{
    private readonly UiSystem _system;
    private readonly PointerEventData _data = new();
    private SceneObject? _hovered;
    private Component? _downHandler;
    private Component? _clickHandler;
    private Component? _dragHandler;
    private bool _pressed;

    internal UiPointerRouter(UiSystem system) => _system = system;

    /// <summary>How far, in reference units, a press moves before it becomes a drag.</summary>
    public static float DragThreshold { get; set; } = 10f;

    public PointerEventData Data => _data;

    public SceneObject? Hovered => _hovered;

    internal void Route(InputState input)
    {
        var screen = UiRoot.WindowToScreen(input.PointerPosition);
        var hitWidget = _system.HitTest(screen);
        var hit = hitWidget?.SceneObject;
        var delta = screen - _data.Position;
        _data.Delta = delta;
        _data.Position = screen;

        if (hit != _hovered)
        {
            if (_hovered is { IsDestroyed: false } old) Send<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e));
            _hovered = hit;
            _data.PointerEnter = hit;
            if (hit is not null) Send<IPointerEnterHandler>(hit, static (h, e) => h.OnPointerEnter(e));
        }

        if (input.PointerPressed && !_pressed)
        {
            _pressed = true;
            _data.PressPosition = screen;
            _data.PressTime = input.PointerPressTime;
            _data.PointerPress = hit;
            _data.Dragging = false;
            _data.EligibleForClick = true;
            _downHandler = hit is null ? null : Find<IPointerDownHandler>(hit);
            _clickHandler = hit is null ? null : Find<IPointerClickHandler>(hit);
            _dragHandler = hit is null ? null : Find<IBeginDragHandler>(hit) ?? Find<IDragHandler>(hit);
            Call(_downHandler as IPointerDownHandler, static (h, e) => h.OnPointerDown(e));
        }

        if (_pressed && input.PointerHeld)
        {
            var threshold = DragThreshold * UiScale.Current;
            if (!_data.Dragging && Vector2.Distance(screen, _data.PressPosition) > threshold)
            {
                _data.Dragging = true;
                _data.EligibleForClick = false;
                Call(Alive(_dragHandler) as IBeginDragHandler, static (h, e) => h.OnBeginDrag(e));
            }
            if (_data.Dragging && delta != Vector2.Zero) Call(Alive(_dragHandler) as IDragHandler, static (h, e) => h.OnDrag(e));
        }

        if (_pressed && (input.PointerReleased || !input.PointerHeld))
        {
            _pressed = false;
            Call(Alive(_downHandler) as IPointerUpHandler ?? Find<IPointerUpHandler>(_data.PointerPress) as IPointerUpHandler,
                static (h, e) => h.OnPointerUp(e));
            if (_data.EligibleForClick && hit is not null && Alive(_clickHandler) is { } click && Find<IPointerClickHandler>(hit) == click)
                Call(click as IPointerClickHandler, static (h, e) => h.OnPointerClick(e));
            if (_data.Dragging) Call(Alive(_dragHandler) as IEndDragHandler, static (h, e) => h.OnEndDrag(e));
            _data.Dragging = false;
            _data.PointerPress = null;
            _downHandler = _clickHandler = _dragHandler = null;
        }

        if (input.WheelDelta != 0 && hit is not null)
        {
            var pan = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            _data.ScrollDelta = pan ? new Vector2(input.WheelDelta, 0) : new Vector2(0, input.WheelDelta);
            Send<IScrollHandler>(hit, static (h, e) => h.OnScroll(e));
        }
    }

    private static Component? Alive(Component? c) => c is { IsDestroyed: false, IsActiveAndEnabled: true } ? c : null;

    /// <summary>The nearest enabled component implementing T on the object or its parents.</summary>
    public static Component? Find<T>(SceneObject? start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is T && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    private void Send<T>(SceneObject target, Action<T, PointerEventData> action) where T : class =>
        Call(Find<T>(target) as T, action);

    /// <summary>Runs the event on every enabled component of the handler's object that takes it.</summary>
    private void Call<T>(T? handler, Action<T, PointerEventData> action) where T : class
    {
        if (handler is not Component first) return;
        var comps = first.SceneObject.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { action(h, _data); }
            catch (Exception ex) { Log.Exception(ex, $"A UI handler {typeof(T).Name} on {first.Name} failed"); }
        }
    }
}
