namespace Reelora.Engine.UI;

/// <summary>Receives a call when the pointer that went down on the object was released. Every behaviour on the object that implements it is called.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
