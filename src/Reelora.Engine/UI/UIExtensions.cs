using Reelora.Engine.Core;

namespace Reelora.Engine.UI;

/// <summary>Shorthands for UI objects.</summary>
public static class UIExtensions
{
    /// <summary>The layout rectangle of the component's object; throws when it has none.</summary>
    public static RectTransform GetRectTransform(this Component component) =>
        component.GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{component.Name}' has no RectTransform.");
}
