namespace Reelora.Shell;

/// <summary>Where an entry's cross-axis coordinate comes from.</summary>
public enum ThemeShelfLocationType
{
    /// <summary>The entry's own position as made from the template.</summary>
    BaseOnObjectCreate = 0,

    /// <summary>The shelf's (<c>overrideX</c>, <c>overrideY</c>).</summary>
    OverrideLocation = 1,
}
