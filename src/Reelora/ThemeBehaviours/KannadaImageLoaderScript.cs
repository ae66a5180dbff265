using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// Shows the photo of the slot named by its object ("0" to "3") on material 2, once, when the
/// object starts. Karnataka puts it on its frames.
/// </summary>
public sealed class KannadaImageLoaderScript : Behaviour
{
    public override void Start() => ThemePhotos.LoadOnto(this, (GameObject.Name, 2));
}
