namespace Reelora.Engine.UI;

/// <summary>Receives a call when the pointer moved onto the object or one of its children. Every behaviour on the object that implements it is called.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
