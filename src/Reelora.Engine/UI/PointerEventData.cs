using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.UI;

/// <summary>
/// The state of the pointer as handed to event handlers. Positions are window pixels with y
/// pointing down (as the input reports them); <see cref="RectTransformUtility"/> turns them into
/// points of a rectangle.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The wheel turn this frame (positive: towards the top of a list).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The topmost object under the pointer now.</summary>
    public GameObject? CurrentRaycast { get; internal set; }

    /// <summary>The topmost object under the pointer when it went down.</summary>
    public GameObject? PressRaycast { get; internal set; }

    /// <summary>The object that took the press (and will get the release and the click).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that takes the drag events of this press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The object the pointer last entered.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>A drag is under way (the pointer moved past the threshold while down).</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The release would still count as a click of <see cref="PointerPress"/>.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Presses in quick succession on the same object (1 for a single click).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Real time of the last click, seconds.</summary>
    public double ClickTime { get; internal set; }

    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
