namespace Reelora.Engine.UI;

/// <summary>Receives a call when a drag that started on the object moved past the drag threshold. Every behaviour on the object that implements it is called.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
