using System.Numerics;
using System.Runtime.InteropServices;
using Reelora.Engine.Core;
using Reelora.Engine.Input;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI;

/// <summary>
/// Turns the frame's mouse (or touch) and keyboard input into UI events. One event system serves
/// a whole scene.
/// <para>
/// Pointer: at the input stage it fits the scene's canvases to the window and then takes the
/// frame's button presses and releases in the order they happened, each at its own point, then
/// the pointer's latest position. At each point it finds the topmost object under the pointer
/// (canvases by sorting order, then each tree in draw order) and delivers, in this order:
/// enter/exit; while held, drag begin once the pointer has moved <see cref="DragThreshold"/>
/// pixels from the press point, then drag events (a drag taken by another object cancels the
/// press's click); on a press, the press to the nearest object up the hierarchy that takes
/// presses (or clicks) and the potential-drag notice to the nearest that takes drags; on a
/// release, the release, the click when it came up over the pressed object, and drag end. So a
/// press and release that both fall between two frames still click. The second press of a double
/// click whose first click closed the control it was on goes nowhere, so it cannot fall through to
/// what lay under that control. Then the wheel goes to the nearest object that takes scrolls.
/// </para>
/// <para>
/// Keyboard focus: Tab and Shift+Tab move the focus in reading order, the arrow keys to the
/// nearest control that way (see <see cref="FocusNavigation"/>), Enter and Space submit the
/// focused control (Space is a character in a control that takes text). Only controls that are active, enabled and interactable, under an active
/// canvas and inside the topmost open <see cref="ModalPanel"/> (when one is open) can have the
/// focus. The focus is drawn (<see cref="FocusRing"/>, over all canvases) once the keyboard is
/// used and hidden by a pointer press, which moves the focus to the control pressed; the first
/// key while it is hidden only shows it. A focused control inside a scroll view is scrolled into
/// view. Whether the keyboard is in use is kept across scenes in <see cref="InputState.KeyboardFocusActive"/>.
/// </para>
/// </summary>
public sealed class EventSystem : Behaviour, IInputStage, IDraw2DStage
{
    private readonly PointerEventData _pointer = new();
    private readonly List<GameObject> _hovered = new();
    private readonly List<GameObject> _hoverNow = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _reachable = new();
    private readonly List<Rect> _reachableRects = new();
    private readonly List<Selectable> _focusBefore = new();
    private bool _pressed;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    private Selectable? _selected;

    /// <summary>Pixels the pointer must move from the press point before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The pointer's state as the handlers last saw it.</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>Whether Tab, the arrow keys, Enter and Space move and use the focus; a screen that wants those keys for itself turns it off.</summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>Whether Space submits the focused control as Enter does; a screen that gives Space one meaning of its own (play and pause) turns it off.</summary>
    public bool SpaceSubmits { get; set; } = true;

    /// <summary>The control that takes the focus first on this screen; the first in reading order when not set (or not reachable).</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>The look of the drawn focus.</summary>
    public FocusRing FocusRing { get; set; } = new();

    /// <summary>Canvas units kept between a focused control and the edge of the scroll view it is scrolled into.</summary>
    public float ScrollMargin { get; set; } = 40f;

    /// <summary>The control with the keyboard focus, shown or not; null when none has it.</summary>
    public Selectable? CurrentSelected => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>The focus is drawn: the keyboard is in use and a control has the focus.</summary>
    public bool FocusVisible => KeyboardActive && CurrentSelected is not null;

    int IDraw2DStage.DrawOrder => int.MaxValue;

    private bool KeyboardActive
    {
        get => Game?.Input.KeyboardFocusActive == true;
        set
        {
            if (Game is { } game)
            {
                game.Input.KeyboardFocusActive = value;
            }
        }
    }

    /// <summary>The scene's event system, or null.</summary>
    public static EventSystem? Of(Scene scene) => scene.ComponentsOfType<EventSystem>().FirstOrDefault(static e => !e.IsDestroyed);

    /// <summary>Gives a control the focus (null takes it away) and scrolls it into view; <paramref name="show"/> also draws the focus.</summary>
    public void SetSelected(Selectable? control, bool show = false)
    {
        _selected = control;
        if (show)
        {
            KeyboardActive = true;
        }

        if (control is not null)
        {
            ScrollIntoView(control);
        }
    }

    /// <summary>Whether a control can have the keyboard focus now.</summary>
    public bool IsReachable(Selectable control) => IsReachable(control, TopModal());

    /// <summary>The topmost object under a window point over all canvases of the scene, or null.</summary>
    public GameObject? RaycastAll(Vector2 screenPoint)
    {
        CollectCanvases();
        foreach (var canvas in _canvases)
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
        CollectCanvases();
        foreach (var canvas in _canvases)
        {
            canvas.Refresh(screen);
        }

        var data = _pointer;
        data.Reset();
        data.ScrollDelta = input.ScrollDelta;
        var events = input.ButtonEvents;
        bool moved = false;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            var hit = MoveTo(e.Position);
            moved = true;
            if (e.Down && !_pressed)
            {
                Press(hit, game.Time.RealtimeSinceStartup);
            }
            else if (!e.Down && _pressed)
            {
                Release(hit);
            }
        }

        var position = input.MousePosition;
        GameObject? current = data.CurrentRaycast;
        if (!moved || position != _lastPosition)
        {
            current = MoveTo(position);
        }

        if (input.ScrollDelta != 0f)
        {
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(current, data, static (h, d) => h.OnScroll(d));
        }

        if (KeyboardNavigation)
        {
            Navigate(input);
        }
    }

    public void Draw2D(IDraw2D draw)
    {
        if (KeyboardNavigation && KeyboardActive && CurrentSelected is { } selected && IsReachable(selected))
        {
            FocusRing.Draw(draw, selected);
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

    private GameObject? MoveTo(Vector2 position)
    {
        var data = _pointer;
        data.Delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        data.Position = position;
        _lastPosition = position;
        _hasLastPosition = true;
        var hit = RaycastAll(position);
        data.CurrentRaycast = hit;
        UpdateHover(hit);
        if (_pressed)
        {
            ProcessDrag();
        }

        return hit;
    }

    private void Press(GameObject? hit, double now)
    {
        var data = _pointer;
        _pressed = true;
        if (data.PointerPress is { } last && (last.IsDestroyed || !last.ActiveInHierarchy) && now - data.ClickTime < MultiClickTime
            && Vector2.DistanceSquared(data.Position, data.PressPosition) < DragThreshold * DragThreshold)
        {
            // The second press of a double click whose first closed the control it was on (the
            // cropper's "Use photo"): it was meant for that control, not for what lay under it
            // (the picker's go button, which starts a film).
            data.PressPosition = data.Position;
            data.PressRaycast = null;
            data.PointerPress = null;
            data.PointerDrag = null;
            data.EligibleForClick = false;
            data.Dragging = false;
            return;
        }

        data.PressPosition = data.Position;
        data.PressRaycast = hit;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, data, static (h, d) => h.OnPointerDown(d))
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
        ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));

        // A press hides the drawn focus and moves it to the control pressed, so keys go on from there.
        KeyboardActive = false;
        if (press?.GetComponent<Selectable>() is { } pressed && IsReachable(pressed))
        {
            _selected = pressed;
        }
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
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
            if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
            {
                // A drag taken by another object (a list under a button) ends the button's press.
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }

            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
            return;
        }

        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(GameObject? hit)
    {
        var data = _pointer;
        _pressed = false;
        var press = data.PointerPress;
        ExecuteEvents.Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (press is not null && press == clickTarget && data.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d));
        }

        if (data.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }

        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerDrag = null;
        data.PressRaycast = null;
    }

    private void UpdateHover(GameObject? hit)
    {
        var now = _hoverNow;
        now.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            now.Add(t.GameObject);
        }

        var data = _pointer;
        data.PointerEnter = hit;
        if (Same(now, _hovered))
        {
            return;
        }

        // Handlers may change the tree; the two lists are settled before any of them runs.
        var before = _hovered.ToArray();
        var after = now.ToArray();
        _hovered.Clear();
        _hovered.AddRange(after);
        foreach (var old in before)
        {
            if (Array.IndexOf(after, old) < 0)
            {
                ExecuteEvents.Execute<IPointerExitHandler>(old, data, static (h, d) => h.OnPointerExit(d));
            }
        }

        foreach (var go in after)
        {
            if (Array.IndexOf(before, go) < 0)
            {
                ExecuteEvents.Execute<IPointerEnterHandler>(go, data, static (h, d) => h.OnPointerEnter(d));
            }
        }
    }

    private static bool Same(List<GameObject> a, List<GameObject> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The scene's active canvases, highest sorting order first, later ones first among equals.</summary>
    private void CollectCanvases()
    {
        _canvases.Clear();
        if (GameObject.Scene is not { } scene)
        {
            return;
        }

        foreach (var canvas in scene.ComponentsOfType<Canvas>())
        {
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            // Insertion keeps the order stable and allocates nothing; scenes hold a handful of canvases.
            int i = _canvases.Count;
            while (i > 0 && _canvases[i - 1].SortingOrder <= canvas.SortingOrder)
            {
                i--;
            }

            _canvases.Insert(i, canvas);
        }
    }

    private void Navigate(InputState input)
    {
        var modal = TopModal();
        KeepFocusReachable(modal);
        bool chord = input.KeyHeld(KeyCode.LeftControl) || input.KeyHeld(KeyCode.RightControl)
                     || input.KeyHeld(KeyCode.LeftAlt) || input.KeyHeld(KeyCode.RightAlt);
        int tabs = chord ? 0 : input.KeyPressCount(KeyCode.Tab);
        bool arrows = modal is not { TakesArrowKeys: true };
        int left = arrows ? input.KeyPressCount(KeyCode.Left) : 0, right = arrows ? input.KeyPressCount(KeyCode.Right) : 0;
        int up = arrows ? input.KeyPressCount(KeyCode.Up) : 0, down = arrows ? input.KeyPressCount(KeyCode.Down) : 0;
        bool spaceTyped = CurrentSelected is { TakesText: true } typing && IsReachable(typing, modal);
        int submits = input.KeyPressCount(KeyCode.Enter) + (SpaceSubmits && !spaceTyped ? input.KeyPressCount(KeyCode.Space) : 0);
        int keys = tabs + left + right + up + down + submits;
        if (keys == 0)
        {
            return;
        }

        if (!KeyboardActive || CurrentSelected is null)
        {
            // The first key shows where the focus is (or puts it on the first control); it does not act.
            KeyboardActive = true;
            SetSelected(CurrentSelected ?? DefaultSelectable(modal));
            if (--keys == 0 || CurrentSelected is null)
            {
                return;
            }

            // Of several keys in this frame, one (the first in this order) was used up.
            _ = TakeOne(ref left) || TakeOne(ref right) || TakeOne(ref up) || TakeOne(ref down) || TakeOne(ref tabs) || TakeOne(ref submits);
        }

        Repeat(left, MoveDirection.Left, modal);
        Repeat(right, MoveDirection.Right, modal);
        Repeat(up, MoveDirection.Up, modal);
        Repeat(down, MoveDirection.Down, modal);
        for (int i = 0; i < tabs; i++)
        {
            Tab(input.ShiftHeld, modal);
        }

        for (int i = 0; i < submits && CurrentSelected is { } current; i++)
        {
            Game!.SafeCall(current, nameof(Selectable.OnSubmit), current.OnSubmit);
        }
    }

    private static bool TakeOne(ref int count)
    {
        if (count <= 0)
        {
            return false;
        }

        count--;
        return true;
    }

    private void Repeat(int count, MoveDirection direction, ModalPanel? modal)
    {
        for (int i = 0; i < count; i++)
        {
            Move(direction, modal);
        }
    }

    /// <summary>An arrow key: the focused control may use it (a slider), else the focus goes to the nearest control that way, if any.</summary>
    private void Move(MoveDirection direction, ModalPanel? modal)
    {
        if (CurrentSelected is not { } current || current.OnMove(direction))
        {
            return;
        }

        CollectReachable(modal, except: current);
        if (FocusNavigation.ScreenRectOf(current) is { } from)
        {
            int next = FocusNavigation.ChooseInDirection(from, CollectionsMarshal.AsSpan(_reachableRects), direction);
            if (next >= 0)
            {
                SetSelected(_reachable[next]);
            }
        }
    }

    /// <summary>Tab: the next control in reading order, or the one before with Shift; round from the last to the first.</summary>
    private void Tab(bool backwards, ModalPanel? modal)
    {
        CollectReachable(modal, except: null);
        if (_reachable.Count == 0)
        {
            return;
        }

        FocusNavigation.SortReadingOrder(_reachableRects, _reachable);
        int at = CurrentSelected is { } current ? _reachable.IndexOf(current) : -1;
        int step = backwards ? -1 : 1;
        int next = at < 0 ? (backwards ? _reachable.Count - 1 : 0) : (at + step + _reachable.Count) % _reachable.Count;
        SetSelected(_reachable[next]);
    }

    /// <summary>
    /// A focused control that can no longer be reached loses the focus: to a panel that opened
    /// over it (it is remembered, and gets the focus back when the panel closes), or for good.
    /// While the focus is shown it then goes to the control remembered, or the screen's first.
    /// </summary>
    private void KeepFocusReachable(ModalPanel? modal)
    {
        if (_selected is { } selected && !IsReachable(selected, modal))
        {
            if (modal is not null && !selected.IsDestroyed && IsReachable(selected, null))
            {
                _focusBefore.Remove(selected);
                _focusBefore.Add(selected);
            }

            _selected = null;
        }

        if (_selected is not null || !KeyboardActive)
        {
            return;
        }

        for (int i = _focusBefore.Count - 1; i >= 0; i--)
        {
            var before = _focusBefore[i];
            _focusBefore.RemoveAt(i);
            if (IsReachable(before, modal))
            {
                SetSelected(before);
                return;
            }

            if (!before.IsDestroyed && IsReachable(before, null))
            {
                // Still behind another open panel: keep it for when that one closes too.
                _focusBefore.Insert(i, before);
                break;
            }
        }

        if (DefaultSelectable(modal) is { } first)
        {
            SetSelected(first);
        }
    }

    private Selectable? DefaultSelectable(ModalPanel? modal)
    {
        if (FirstSelected is { } first && IsReachable(first, modal))
        {
            return first;
        }

        CollectReachable(modal, except: null);
        FocusNavigation.SortReadingOrder(_reachableRects, _reachable);
        return _reachable.Count > 0 ? _reachable[0] : null;
    }

    private void CollectReachable(ModalPanel? modal, Selectable? except)
    {
        _reachable.Clear();
        _reachableRects.Clear();
        if (GameObject.Scene is not { } scene)
        {
            return;
        }

        foreach (var s in scene.ComponentsOfType<Selectable>())
        {
            if (s != except && IsReachable(s, modal) && FocusNavigation.ScreenRectOf(s) is { } rect)
            {
                _reachable.Add(s);
                _reachableRects.Add(rect);
            }
        }
    }

    private bool IsReachable(Selectable s, ModalPanel? modal) =>
        !s.IsDestroyed && s.GameObject.Scene == GameObject.Scene && s.IsActiveAndEnabled && s.Interactable
        && s.GameObject.GetComponent<RectTransform>() is not null
        && Canvas.Of(s.Transform) is { IsActiveAndEnabled: true }
        && (modal is null || s.Transform == modal.Transform || s.Transform.IsChildOf(modal.Transform));

    /// <summary>The open modal panel drawn on top: on the canvas with the highest sorting order, then last in draw order.</summary>
    private ModalPanel? TopModal()
    {
        if (GameObject.Scene is not { } scene)
        {
            return null;
        }

        ModalPanel? top = null;
        int topOrder = 0;
        foreach (var panel in scene.ComponentsOfType<ModalPanel>())
        {
            if (!panel.IsActiveAndEnabled)
            {
                continue;
            }

            int order = Canvas.Of(panel.Transform)?.SortingOrder ?? 0;
            if (top is null || order > topOrder || (order == topOrder && DrawsAfter(panel.Transform, top.Transform)))
            {
                top = panel;
                topOrder = order;
            }
        }

        return top;
    }

    /// <summary>Whether <paramref name="a"/> is drawn after <paramref name="b"/> in their scene's tree (children after their parents, later siblings after earlier ones).</summary>
    private static bool DrawsAfter(Core.Transform a, Core.Transform b)
    {
        int da = Depth(a), db = Depth(b);
        var pa = a;
        var pb = b;
        while (da > db)
        {
            pa = pa.Parent!;
            da--;
        }

        while (db > da)
        {
            pb = pb.Parent!;
            db--;
        }

        if (pa == pb)
        {
            // One lies inside the other: the inner one draws later.
            return Depth(a) > Depth(b);
        }

        while (pa.Parent != pb.Parent)
        {
            pa = pa.Parent!;
            pb = pb.Parent!;
        }

        int ia = pa.Parent is null ? pa.GameObject.Scene?.RootIndexOf(pa.GameObject) ?? 0 : pa.GetSiblingIndex();
        int ib = pb.Parent is null ? pb.GameObject.Scene?.RootIndexOf(pb.GameObject) ?? 0 : pb.GetSiblingIndex();
        return ia > ib;
    }

    private static int Depth(Core.Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }

        return d;
    }

    private void ScrollIntoView(Selectable control)
    {
        if (control.GameObject.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        for (var p = control.Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } scroll)
            {
                scroll.ScrollToShow(rt, ScrollMargin);
            }
        }
    }
}
