using Reelora.Engine.Core;

namespace Reelora.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of the object's children to its layout rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Behaviour
{
}
