using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// The fort of the national day shows the first two photos on two of its materials: slot 0 on
/// material 3, then slot 1 on material 2. A missing slot 0 leaves slot 1 unloaded too.
/// </summary>
public sealed class RedFortImageLoaderScript : Behaviour
{
    public override void Start() => ThemePhotos.LoadOnto(this, ("0", 3), ("1", 2));
}
