/*
 * Builds the registry that ties class names found in theme bundles to the C# behaviours, with a
 * list of settable fields for each. Everything happens in one chained expression: it starts from
 * the engine's default registry, and each Register call hands the registry on to the next. The
 * class holds no state of its own, so the behaviours' own code decides what a listed field does
 * once a bundle has set it.
 */
using Reelora.Engine.Bundles;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// The behaviour classes that theme bundles may name, and the fields each may set: the engine's own
/// components and the app's theme behaviours, under the class and field names the content uses.
/// Fields the behaviours fill in themselves (counters, loaded photos) are not settable from a bundle.
/// </summary>
public static class ThemeBehaviourTable
{
    /// <summary>
    /// Names come from nameof, so renaming a class or field here also changes the name bundles must
    /// use, and existing content would no longer match. A new behaviour needs its own Register
    /// call, and a new content field must be added to its list. For example, TextureAnimator lists
    /// speed, material and textures but not frameTime, which its Update accumulates; RotateScript
    /// lists nothing, so spinSpeed is not offered to bundles and starts at 30. ParticleScript
    /// differs: its list is spread from its own ContentFields, so change it there.
    /// </summary>
    public static BehaviourRegistry Create() => BehaviourRegistry.CreateDefault()
        // Dressing.
        .Register<SetMainCamera>(nameof(SetMainCamera),
            nameof(SetMainCamera.backgroundAudioFile), nameof(SetMainCamera.foregroundAudioFile), nameof(SetMainCamera.audioClips))
        // Photo placement.
        .Register<ImageLoaderScript>(nameof(ImageLoaderScript))
        .Register<DiwaliImageLoaderScript>(nameof(DiwaliImageLoaderScript))
        .Register<IndiaImageLoaderScript>(nameof(IndiaImageLoaderScript))
        .Register<KannadaImageLoaderScript>(nameof(KannadaImageLoaderScript))
        .Register<RedFortImageLoaderScript>(nameof(RedFortImageLoaderScript))
        .Register<TheaterLoopImages>(nameof(TheaterLoopImages), nameof(TheaterLoopImages.textures))
        .Register<TheaterScriptEnabler>(nameof(TheaterScriptEnabler), nameof(TheaterScriptEnabler.theaterScriptEnabler))
        // Printer room.
        .Register<PrinterScript>(nameof(PrinterScript),
            nameof(PrinterScript.PaperPrefab), nameof(PrinterScript.parentObject), nameof(PrinterScript.PaperCount),
            nameof(PrinterScript.printerSound), nameof(PrinterScript.laptopImage), nameof(PrinterScript.textures), nameof(PrinterScript.noImage))
        .Register<PrinterPrintEnableScript>(nameof(PrinterPrintEnableScript), nameof(PrinterPrintEnableScript.printerScriptEnabler))
        .Register<PrinterPaperImageScript>(nameof(PrinterPaperImageScript))
        .Register<PaperMoveScript>(nameof(PaperMoveScript))
        // Light lettering.
        .Register<NumberScript>(nameof(NumberScript),
            nameof(NumberScript.numbers), nameof(NumberScript.numbersText), nameof(NumberScript.fontSize))
        .Register<AlphabetScript>(nameof(AlphabetScript),
            nameof(AlphabetScript.cameraPath), nameof(AlphabetScript.alphaBets), nameof(AlphabetScript.alphabetsText), nameof(AlphabetScript.fontSize))
        .Register<AlphaNumericScript>(nameof(AlphaNumericScript),
            nameof(AlphaNumericScript.alphaNumericBets), nameof(AlphaNumericScript.alphabetsNumericText), nameof(AlphaNumericScript.fontSize))
        // Ambient animators.
        .Register<RotateScript>(nameof(RotateScript))
        .Register<LoopImageScript>(nameof(LoopImageScript),
            nameof(LoopImageScript._mainIcon), nameof(LoopImageScript._timeStep), nameof(LoopImageScript._oneStepAngle))
        .Register<FlashingFireworkScript>(nameof(FlashingFireworkScript), nameof(FlashingFireworkScript.interval))
        .Register<TextureAnimator>(nameof(TextureAnimator),
            nameof(TextureAnimator.speed), nameof(TextureAnimator.material), nameof(TextureAnimator.textures))
        .Register<FPSDisplay>(nameof(FPSDisplay), nameof(FPSDisplay.text))
        // Particles.
        .Register<ParticleScript>(nameof(ParticleScript), [.. ParticleScript.ContentFields]);
}
