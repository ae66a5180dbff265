using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// Shows the photo of the slot named by its object ("0" to "3") on material 0, once, when the
/// object starts. Independence Day puts it on its frames.
/// </summary>
public sealed class IndiaImageLoaderScript : Behaviour
{
    public override void Start() => ThemePhotos.LoadOnto(this, (GameObject.Name, 0));
}
