/*
 * Serves two animator class names in ContentProbes; one registration lists interval, the other
 * speed, material and textures, so neither uses every field.
 */
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Themes.Tests.Support;

#pragma warning disable CS0649 // fields are set by the bundle reader

/// <summary>Stand-in for the blinking and flip-book animators.</summary>
public sealed class AnimatorProbe : Behaviour
{
    public float interval;
    public float speed;
    public Material? material;
    public Texture2D[] textures = [];
}
