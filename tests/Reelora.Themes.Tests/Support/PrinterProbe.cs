using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Themes.Tests.Support;

#pragma warning disable CS0649 // fields are set by the bundle reader

/// <summary>Stand-in for the printer, with its fields as the app declares them.</summary>
public sealed class PrinterProbe : Behaviour
{
    public GameObject? PaperPrefab;
    public GameObject? parentObject;
    public int PaperCount;
    public AudioSource? printerSound;
    public GameObject? laptopImage;
    public Texture2D[] textures = [];
    public Texture2D? noImage;
}
