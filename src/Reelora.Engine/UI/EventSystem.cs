using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.UI;

/// <summary>
/// Turns the frame's mouse (or touch) input into pointer events on UI objects. At the input
/// stage of each frame it fits the scene's canvases to the window, finds the topmost object
/// under the pointer (canvases by sorting order, then each tree in draw order) and delivers, in
/// this order: enter/exit; on a press, the press to the nearest object up the hierarchy that
/// takes presses (or clicks) and the potential-drag notice to the nearest that takes drags; while
/// held, drag begin once the pointer has moved <see cref="DragThreshold"/> pixels from the press
/// point, then drag events (a drag taken by another object cancels the press's click); on
/// release, the release, the click when it came up over the pressed object, and drag end; and
/// the wheel to the nearest object that takes scrolls. One event system serves a whole scene.
/// </summary>
public sealed class EventSystem : Behaviour, IInputStage
{
    private readonly PointerEventData _pointer = new();
    private readonly List<GameObject> _hovered = new();
    private bool _pressed;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    /// <summary>Pixels the pointer must move from the press point before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The pointer's state as the handlers last saw it.</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>The topmost object under a window point over all canvases of the scene, or null.</summary>
    public GameObject? RaycastAll(Vector2 screenPoint)
    {
        foreach (var canvas in SortedCanvases())
        {
            var hit = canvas.Raycast(screenPoint);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    public void OnInputStage()
    {
        var game = Game;
        if (game is null)
        {
            return;
        }

        var input = game.Input;
        var screen = new Vector2(game.Renderer.Width, game.Renderer.Height);
        foreach (var canvas in Canvases())
        {
            canvas.Refresh(screen);
        }

        var position = input.MousePosition;
        var data = _pointer;
        data.Reset();
        data.Delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        data.Position = position;
        data.ScrollDelta = input.ScrollDelta;
        _lastPosition = position;
        _hasLastPosition = true;

        var hit = RaycastAll(position);
        data.CurrentRaycast = hit;
        UpdateHover(hit);

        if (input.MouseDown && !_pressed)
        {
            Press(hit, game.Time.RealtimeSinceStartup);
        }

        if (_pressed)
        {
            ProcessDrag();
        }

        if (input.MouseUp && _pressed)
        {
            Release(hit);
        }

        if (input.ScrollDelta != 0f)
        {
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, data, (h, d) => h.OnScroll(d));
        }
    }

    public override void OnDisable()
    {
        if (_pressed)
        {
            Release(null);
        }

        UpdateHover(null);
    }

    private void Press(GameObject? hit, double now)
    {
        var data = _pointer;
        _pressed = true;
        data.PressPosition = data.Position;
        data.PressRaycast = hit;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, data, (h, d) => h.OnPointerDown(d))
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (press is not null && press == data.PointerPress && now - data.ClickTime < MultiClickTime)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.PointerPress = press;
        data.ClickTime = now;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void ProcessDrag()
    {
        var data = _pointer;
        if (data.PointerDrag is null)
        {
            return;
        }

        if (!data.Dragging && Vector2.DistanceSquared(data.Position, data.PressPosition) >= DragThreshold * DragThreshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, data, (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
            if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
            {
                // A drag taken by another object (a list under a button) ends the button's press.
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }

            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, data, (h, d) => h.OnDrag(d));
            return;
        }

        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, data, (h, d) => h.OnDrag(d));
        }
    }

    private void Release(GameObject? hit)
    {
        var data = _pointer;
        _pressed = false;
        var press = data.PointerPress;
        ExecuteEvents.Execute<IPointerUpHandler>(press, data, (h, d) => h.OnPointerUp(d));
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (press is not null && press == clickTarget && data.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(press, data, (h, d) => h.OnPointerClick(d));
        }

        if (data.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, data, (h, d) => h.OnEndDrag(d));
        }

        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerDrag = null;
        data.PressRaycast = null;
    }

    private void UpdateHover(GameObject? hit)
    {
        var now = new List<GameObject>();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            now.Add(t.GameObject);
        }

        var data = _pointer;
        foreach (var old in _hovered.ToArray())
        {
            if (!now.Contains(old))
            {
                ExecuteEvents.Execute<IPointerExitHandler>(old, data, (h, d) => h.OnPointerExit(d));
            }
        }

        foreach (var go in now)
        {
            if (!_hovered.Contains(go))
            {
                ExecuteEvents.Execute<IPointerEnterHandler>(go, data, (h, d) => h.OnPointerEnter(d));
            }
        }

        _hovered.Clear();
        _hovered.AddRange(now);
        data.PointerEnter = hit;
    }

    private IEnumerable<Canvas> Canvases() =>
        GameObject.Scene?.FindObjectsOfType<Canvas>().Where(c => c.IsActiveAndEnabled) ?? [];

    private IEnumerable<Canvas> SortedCanvases() =>
        Canvases().Select((c, i) => (c, i)).OrderByDescending(x => x.c.SortingOrder).ThenByDescending(x => x.i).Select(x => x.c);
}
