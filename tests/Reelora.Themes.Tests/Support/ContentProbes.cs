using Reelora.Engine.Bundles;

namespace Reelora.Themes.Tests.Support;

/// <summary>
/// A registry holding the engine's own classes plus a stand-in under every theme behaviour name,
/// with the field names and types the app declares, so the content tests can read the values a
/// bundle gives. The app's own table is what bundles bind to; its tests load every bundle against it.
/// </summary>
public static class ContentProbes
{
    public static readonly string[] Loaders =
    {
        "ImageLoaderScript", "DiwaliImageLoaderScript", "IndiaImageLoaderScript", "KannadaImageLoaderScript", "RedFortImageLoaderScript",
    };

    public static BehaviourRegistry Registry()
    {
        var r = BehaviourRegistry.CreateDefault();
        foreach (var name in Loaders.Concat(new[] { "RotateScript", "PaperMoveScript", "PrinterPaperImageScript" }))
        {
            string className = name;
            r.Register(className, () => new PlainProbe { ClassName = className });
        }

        r.Register<SlideshowProbe>("TheaterLoopImages", "textures");
        r.Register<EnablerProbe>("TheaterScriptEnabler", "theaterScriptEnabler");
        r.Register<EnablerProbe>("PrinterPrintEnableScript", "printerScriptEnabler");
        r.Register<PrinterProbe>("PrinterScript", "PaperPrefab", "parentObject", "PaperCount", "printerSound", "laptopImage", "textures", "noImage");
        r.Register<LetteringProbe>("NumberScript", "numbers", "numbersText", "fontSize");
        r.Register<LetteringProbe>("AlphabetScript", "cameraPath", "alphaBets", "alphabetsText", "fontSize");
        r.Register<LetteringProbe>("AlphaNumericScript", "alphaNumericBets", "alphabetsNumericText", "fontSize");
        r.Register<AnimatorProbe>("FlashingFireworkScript", "interval");
        r.Register<AnimatorProbe>("TextureAnimator", "speed", "material", "textures");
        return r;
    }
}
