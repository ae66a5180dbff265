using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI;

/// <summary>
/// A scroll view: it moves its <see cref="Content"/> inside its <see cref="Viewport"/> as the
/// pointer drags, along the axes that are switched on. When let go the content coasts by
/// <see cref="Inertia"/> (its <see cref="Velocity"/> decays by <see cref="DecelerationRate"/> per
/// second and can be set to zero at any time), and an elastic view springs back from its edges in
/// about <see cref="Elasticity"/> seconds. The mouse wheel scrolls too. The content follows the
/// pointer from the press point, so a drag moves it by exactly as far as the pointer went.
/// Clipping is the viewport's <see cref="RectMask"/>. Drag events reach every behaviour on the
/// object that takes them, so a paging controller beside the view sees the same drag.
/// <see cref="OnValueChanged"/> gets the <see cref="NormalizedPosition"/> whenever the content's
/// position or the bounds change, checked after the frame's updates.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private bool _scrolling;
    private Vector2? _glideTo;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds an elastic view takes, about, to spring back to its edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of the coasting speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    /// <summary>The coasting speed in canvas units per second; set it to zero to stop the content where it is.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    public ValueEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform ViewRect =>
        Viewport ?? GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"Scroll view '{Name}' has no RectTransform.");

    /// <summary>
    /// Where the content stands in its scroll range on each axis, 0 at the left or bottom end and 1
    /// at the right or top end; an axis whose content fits the view reads 0 (or 1 when the content
    /// is above its lower end).
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Seconds, about, that <see cref="ScrollToShow"/> takes to bring its rectangle into view; 0 jumps.</summary>
    public float ShowTime { get; set; } = 0.06f;

    /// <summary>Stops any coasting (and a glide started by <see cref="ScrollToShow"/>).</summary>
    public void StopMovement()
    {
        Velocity = Vector2.Zero;
        _glideTo = null;
    }

    /// <summary>
    /// Glides the content so that a rectangle inside it comes into view with <paramref name="margin"/>
    /// canvas units to spare, as far as the content's range allows (a rectangle larger than the
    /// view shows its top or left end). Nothing moves when it is in view already.
    /// </summary>
    public void ScrollToShow(RectTransform target, float margin = 0f)
    {
        if (Content is null || !target.Transform.IsChildOf(Content.Transform))
        {
            return;
        }

        UpdateBounds();
        var b = RectTransformUtility.RelativeBounds(ViewRect, target);
        var shift = Vector2.Zero;
        if (Horizontal)
        {
            shift.X = ShiftToShow(b.X - margin, b.XMax + margin, _viewBounds.X, _viewBounds.XMax, largeShowsLow: true);
        }

        if (Vertical)
        {
            shift.Y = ShiftToShow(b.Y - margin, b.YMax + margin, _viewBounds.Y, _viewBounds.YMax, largeShowsLow: false);
        }

        if (shift == Vector2.Zero)
        {
            return;
        }

        var position = Content.AnchoredPosition + shift;
        if (MovementType != ScrollMovementType.Unrestricted)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        Velocity = Vector2.Zero;
        if (ShowTime <= 0f)
        {
            _glideTo = null;
            SetContentAnchoredPosition(position);
        }
        else
        {
            _glideTo = position;
        }
    }

    private static float ShiftToShow(float min, float max, float viewMin, float viewMax, bool largeShowsLow)
    {
        if (max - min > viewMax - viewMin)
        {
            return largeShowsLow ? viewMin - min : viewMax - max;
        }

        if (min < viewMin)
        {
            return viewMin - min;
        }

        return max > viewMax ? viewMax - max : 0f;
    }

    public override void OnEnable()
    {
        if (Content is not null)
        {
            UpdateBounds();
            RememberPrevious();
        }
    }

    public override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => StopMovement();

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, out _pointerStart))
        {
            return;
        }

        _contentStart = Content.AnchoredPosition;
        IsDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || Content is null)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var cursor))
        {
            return;
        }

        UpdateBounds();
        var position = _contentStart + (cursor - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        UpdateBounds();
        var position = Content.AnchoredPosition;
        float amount = eventData.ScrollDelta * ScrollSensitivity;
        if (Vertical)
        {
            // A wheel turned towards the user's top brings the top of the list into view.
            position.Y -= amount;
        }
        else if (Horizontal)
        {
            position.X += amount;
        }

        if (MovementType != ScrollMovementType.Unrestricted)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        _scrolling = true;
        _glideTo = null;
        SetContentAnchoredPosition(position);
    }

    public override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        UpdateBounds();
        float dt = Game?.Time.UnscaledDeltaTime ?? 0f;
        if (_glideTo is { } glide && !IsDragging)
        {
            var at = Content.AnchoredPosition;
            var next = dt > 0f && ShowTime > 0f ? Vector2.Lerp(at, glide, 1f - MathF.Exp(-dt / ShowTime)) : glide;
            if (Vector2.Distance(next, glide) < 0.5f)
            {
                next = glide;
                _glideTo = null;
            }

            SetContentAnchoredPosition(next);
        }

        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f && _glideTo is null)
        {
            if (!IsDragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
            {
                var position = Content.AnchoredPosition;
                var velocity = Velocity;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = Get(offset, axis);
                    float v = Get(velocity, axis);
                    if (MovementType == ScrollMovementType.Elastic && off != 0)
                    {
                        float current = Get(position, axis);
                        float smooth = _scrolling ? Elasticity * 3f : Elasticity;
                        float next = SmoothDamp(current, current + off, ref v, smooth, dt);
                        if (MathF.Abs(current + off - next) < 0.5f)
                        {
                            // Close enough to see no difference: land on the edge exactly.
                            next = current + off;
                            v = 0f;
                        }

                        position = With(position, axis, next);
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(v) < 1f)
                        {
                            v = 0f;
                        }

                        position = With(position, axis, Get(position, axis) + v * dt);
                    }
                    else
                    {
                        v = 0f;
                    }

                    velocity = With(velocity, axis, v);
                }

                Velocity = velocity;
                if (MovementType == ScrollMovementType.Clamped)
                {
                    position += CalculateOffset(position - Content.AnchoredPosition);
                }

                SetContentAnchoredPosition(position);
            }

            if (IsDragging && Inertia)
            {
                var measured = (Content.AnchoredPosition - _prevPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, measured, MathF.Min(dt * 10f, 1f));
            }
        }

        UpdateBounds();
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            RememberPrevious();
            OnValueChanged.Invoke(NormalizedPosition);
        }

        _scrolling = false;
    }

    /// <summary>The move that would bring the content, shifted by <paramref name="delta"/>, back inside the view's edges (zero when it is inside).</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted)
        {
            return offset;
        }

        if (Horizontal)
        {
            float min = _contentBounds.X + delta.X, max = _contentBounds.XMax + delta.X;
            float toMin = _viewBounds.X - min, toMax = _viewBounds.XMax - max;
            if (toMin < -0.001f)
            {
                offset.X = toMin;
            }
            else if (toMax > 0.001f)
            {
                offset.X = toMax;
            }
        }

        if (Vertical)
        {
            float min = _contentBounds.Y + delta.Y, max = _contentBounds.YMax + delta.Y;
            float toMin = _viewBounds.Y - min, toMax = _viewBounds.YMax - max;
            if (toMax > 0.001f)
            {
                offset.Y = toMax;
            }
            else if (toMin < -0.001f)
            {
                offset.Y = toMin;
            }
        }

        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped spring towards a target (the elastic spring-back).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    private void RememberPrevious()
    {
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _prevPosition = Content?.AnchoredPosition ?? Vector2.Zero;
        _hasPrev = true;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }

        var current = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is null)
        {
            _contentBounds = default;
            return;
        }

        var bounds = RectTransformUtility.RelativeBounds(view, Content);

        // Content smaller than the view behaves as if it had the view's size, grown about its pivot.
        var pivot = Content.Pivot;
        float x = bounds.X, y = bounds.Y, w = bounds.Width, h = bounds.Height;
        float spareX = _viewBounds.Width - w;
        if (spareX > 0)
        {
            x -= spareX * pivot.X;
            w = _viewBounds.Width;
        }

        float spareY = _viewBounds.Height - h;
        if (spareY > 0)
        {
            y -= spareY * pivot.Y;
            h = _viewBounds.Height;
        }

        _contentBounds = new Rect(x, y, w, h);
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0f;
        }

        UpdateBounds();
        float contentMin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        float contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        float viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        if (contentSize <= viewSize)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        UpdateBounds();
        float contentMin = axis == 0 ? _contentBounds.X : _contentBounds.Y;
        float contentSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float viewMin = axis == 0 ? _viewBounds.X : _viewBounds.Y;
        float viewSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float hidden = contentSize - viewSize;
        float wantedMin = viewMin - value * hidden;
        float shift = wantedMin - contentMin;
        if (MathF.Abs(shift) > 0.01f)
        {
            var p = Content.AnchoredPosition;
            Content.AnchoredPosition = With(p, axis, Get(p, axis) + shift);
            Velocity = With(Velocity, axis, 0f);
            UpdateBounds();
        }
    }
}
