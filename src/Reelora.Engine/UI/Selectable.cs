using Reelora.Engine.Core;

namespace Reelora.Engine.UI;

/// <summary>
/// A control with looks: normal, highlighted (pointer over it), pressed (pointer down on it while
/// over it) and disabled. The look tints the target graphic (by default the graphic on the same
/// object) and, where given, swaps its picture.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private Sprite? _normalSprite;
    private bool _normalSpriteKnown;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPointerDown = false;
            }

            ApplyLook();
        }
    }

    /// <summary>The graphic that shows the looks; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>A picture shown by an <see cref="Image"/> target while pressed; null keeps the picture.</summary>
    public Sprite? PressedSprite { get; set; }

    /// <summary>The corner radius (canvas units) the focus ring follows round this control, for a picture whose shape the graphic does not know (a pill); null takes the graphic's own or the ring's.</summary>
    public float? FocusCornerRadius { get; set; }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public SelectionState State =>
        !_interactable ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public override void Awake()
    {
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
        ApplyLook();
    }

    public override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        ApplyLook();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!_interactable)
        {
            return;
        }

        IsPointerDown = true;
        ApplyLook();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        ApplyLook();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyLook();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyLook();
    }

    /// <summary>Whether the control takes typed text while it has the focus: Space is then a character, not a press.</summary>
    public virtual bool TakesText => false;

    /// <summary>Enter or Space went down while this control had the keyboard focus.</summary>
    public virtual void OnSubmit()
    {
    }

    /// <summary>
    /// An arrow key went down while this control had the keyboard focus; true when the control
    /// used the key itself (a slider's value) instead of letting the focus move on.
    /// </summary>
    public virtual bool OnMove(MoveDirection direction) => false;

    protected void ApplyLook()
    {
        var target = TargetGraphic;
        if (target is null)
        {
            return;
        }

        var state = State;
        target.TintColor = state switch
        {
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        };
        if (target is Image image && PressedSprite is not null)
        {
            if (!_normalSpriteKnown || (state != SelectionState.Pressed && image.Sprite != PressedSprite))
            {
                _normalSprite = image.Sprite;
                _normalSpriteKnown = true;
            }

            image.Sprite = state == SelectionState.Pressed ? PressedSprite : _normalSprite;
        }
    }
}
