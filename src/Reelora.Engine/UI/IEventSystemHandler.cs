namespace Reelora.Engine.UI;

/// <summary>Marks the interfaces through which the event system delivers pointer events to behaviours.</summary>
public interface IEventSystemHandler
{
}
