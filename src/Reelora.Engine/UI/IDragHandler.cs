namespace Reelora.Engine.UI;

/// <summary>Receives a call when the pointer moved during a drag that started on the object. Every behaviour on the object that implements it is called.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
