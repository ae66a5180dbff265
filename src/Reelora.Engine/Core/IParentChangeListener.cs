namespace Reelora.Engine.Core;

/// <summary>A component that must adjust itself when its object is put under another parent (layout rectangles keep their anchored placement).</summary>
internal interface IParentChangeListener
{
    void OnParentChanged(Transform? oldParent, bool worldPositionStays);
}
