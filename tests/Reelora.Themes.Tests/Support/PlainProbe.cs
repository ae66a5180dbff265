using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Themes.Tests.Support;

#pragma warning disable CS0649 // fields are set by the bundle reader

/// <summary>Stand-in for the app's behaviours that have no content-set fields; remembers the class name it was made for.</summary>
public sealed class PlainProbe : Behaviour
{
    public string ClassName { get; init; } = "";
}
