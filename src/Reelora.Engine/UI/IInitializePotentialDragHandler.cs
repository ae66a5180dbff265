namespace Reelora.Engine.UI;

/// <summary>Receives a call when the pointer went down on an object that can be dragged (before any movement). Every behaviour on the object that implements it is called.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
