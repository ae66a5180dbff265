using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Bundles;

/// <summary>Name lookups within one scene template, used to bind reference-valued fields.</summary>
internal interface ITemplateReferences
{
    GameObject? FindNode(string name);

    Texture2D? FindTexture(string name);

    Material? FindMaterial(string name);

    AudioClip? FindClip(string name);
}
