namespace Reelora.Engine.UI;

/// <summary>Receives a call when the pointer went down over the object (or a child without a handler of its own). Every behaviour on the object that implements it is called.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
