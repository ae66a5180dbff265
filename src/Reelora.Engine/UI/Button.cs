namespace Reelora.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when it is pressed and released with the pointer over it, or submitted with Enter or Space while it has the focus.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        OnClick.Invoke();
    }

    public override void OnSubmit()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }
}
