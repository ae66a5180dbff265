namespace Reelora.Engine.UI;

/// <summary>Receives a call when the pointer left the object and its children. Every behaviour on the object that implements it is called.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
