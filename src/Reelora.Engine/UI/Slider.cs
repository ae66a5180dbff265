using System.Numerics;

namespace Reelora.Engine.UI;

/// <summary>
/// A value in a range, shown by a fill rectangle and a handle and set by pressing or dragging on
/// the slider. The value is held within the range (and to whole numbers if asked);
/// <see cref="OnValueChanged"/> is raised only when a change actually changes the stored value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public ValueEvent<float> OnValueChanged { get; } = new();

    /// <summary>Grows with the value: its anchors span from the start to the value's fraction.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Sits at the value's fraction.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => WholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 at <see cref="MinValue"/>.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (Interactable)
        {
            SetFromPointer(eventData.Position);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Interactable)
        {
            SetFromPointer(eventData.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    /// <summary>The arrow keys along the slider's axis step the value (by 1 for whole numbers, else a tenth of the range); the others move the focus on.</summary>
    public override bool OnMove(MoveDirection direction)
    {
        bool along = Horizontal ? direction is MoveDirection.Left or MoveDirection.Right : direction is MoveDirection.Up or MoveDirection.Down;
        if (!along || !Interactable)
        {
            return false;
        }

        bool towardsMax = direction is MoveDirection.Right or MoveDirection.Up;
        if (Reversed)
        {
            towardsMax = !towardsMax;
        }

        float step = WholeNumbers ? 1f : MathF.Abs(_max - _min) / 10f;
        float sign = (_max >= _min) == towardsMax ? 1f : -1f;
        Value += sign * step;
        return true;
    }

    private void Set(float input, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        // The track is the fill's or the handle's parent area when there is one, else the slider itself.
        var track = FillRect?.ParentRect ?? HandleRect?.ParentRect ?? GameObject.GetComponent<RectTransform>();
        if (track is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, screenPoint, out var local))
        {
            return;
        }

        var r = track.Rect;
        float t = Horizontal
            ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0f)
            : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (FillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                min = Set(min, axis, 1f - n);
            }
            else
            {
                max = Set(max, axis, n);
            }

            FillRect.SetAnchors(min, max);
        }

        if (HandleRect is not null)
        {
            float at = Reversed ? 1f - n : n;
            var min = Set(HandleRect.AnchorMin, axis, at);
            var max = Set(HandleRect.AnchorMax, axis, at);
            if (Horizontal)
            {
                min.Y = 0;
                max.Y = 1;
            }
            else
            {
                min.X = 0;
                max.X = 1;
            }

            HandleRect.SetAnchors(min, max);
        }
    }

    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
