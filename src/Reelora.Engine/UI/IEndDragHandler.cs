namespace Reelora.Engine.UI;

/// <summary>Receives a call when the pointer was released at the end of a drag that started on the object. Every behaviour on the object that implements it is called.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
