using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Themes.Tests.Support;

#pragma warning disable CS0649 // fields are set by the bundle reader

/// <summary>Stand-in for the slideshow, with its fields as the app declares them.</summary>
public sealed class SlideshowProbe : Behaviour
{
    public Texture2D? texture;
    public Texture2D[] textures = [];
}
