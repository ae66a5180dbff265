using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// Shows the photo of the slot named by its object ("0" to "3") on material 1, once, when the
/// object starts. Most themes put it on their frames and screens.
/// </summary>
public sealed class ImageLoaderScript : Behaviour
{
    public override void Start() => ThemePhotos.LoadOnto(this, (GameObject.Name, 1));
}
