namespace Reelora.Engine.UI;

/// <summary>Receives a call when the pointer went down and up on the object without starting a drag elsewhere. Every behaviour on the object that implements it is called.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
