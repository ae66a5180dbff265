namespace Reelora.Engine.UI;

/// <summary>Receives a call when the mouse wheel turned over the object. Every behaviour on the object that implements it is called.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
