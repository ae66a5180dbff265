/*
 * Finds the RectTransform on a component's GameObject, and throws naming the component when there
 * is none.
 */
using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

public static class UiTestExtensions
{
    public static RectTransform RectTransform(this Component c) =>
        c.GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{c.Name}' has no RectTransform.");
}
