using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Themes.Tests.Support;

#pragma warning disable CS0649 // fields are set by the bundle reader

/// <summary>Stand-in for the two enablers that start the slideshow and the printer.</summary>
public sealed class EnablerProbe : Behaviour
{
    public GameObject? theaterScriptEnabler;
    public GameObject? printerScriptEnabler;
}
