namespace Reelora.Engine.Core;

/// <summary>
/// A value held in a component field that belongs to that component alone (an event with its
/// listeners, for example). When the object is copied, the copy's component gets its own copy,
/// with references into the copied tree pointed at their copies, instead of sharing the original.
/// </summary>
public interface ICopiedWithObject
{
    /// <summary>Makes the copy; <paramref name="remap"/> turns an object, component or transform of the source tree into its copy and leaves anything else as it is.</summary>
    object CopyForClone(Func<object, object> remap);
}
