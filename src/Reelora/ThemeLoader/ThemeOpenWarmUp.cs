using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Themes.Authoring;
using Reelora.Themes.Gltf;
using Reelora.ThemeBehaviours;
using SkiaSharp;

namespace Reelora.ThemeLoader;

/// <summary>
/// Opens a small made-up theme bundle once on a pool thread at start, so the first theme the user
/// opens does not pay for compiling the bundle reader: the glTF parser with its validation, the
/// scene builder and the texture decoder are compiled on first use, which took the first open in a
/// window 130-160 ms of parsing that a compiled reader does in a few.
/// </summary>
public static class ThemeReaderWarmUp
{
    /// <summary>Starts the warm-up; a failure is logged at debug level and changes nothing else.</summary>
    public static Task Start(ILogger log) => Task.Run(() =>
    {
        try
        {
            using var opening = BundleOpening.Now(Bundle(), ThemeBehaviourTable.Create(), log, "warm-up");
            opening.Take().Bundle.Unload();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogDebug("The bundle reader's warm-up failed: {Message}", e.Message);
        }
    });

    internal static byte[] Bundle()
    {
        var box = new MeshBuilder();
        box.Box(0, Vector3.Zero, Vector3.One);
        var root = new SceneNode("WarmUp");
        var picture = new TextureDef("Picture", 2, 2, Png());
        root.Add("Box", box.Build("Box"), new MaterialDef("Body", Color.White).Textured(picture));
        root.Add("Light").Light = LightDef.Directional(Color.White, 1);
        var scene = new ThemeScene(root);
        scene.Textures.Add(picture);
        return BundleArchiveWriter.Write([new BundleAsset(SceneTemplateFormat.SceneEntryName, GlbWriter.Write(scene))]);
    }

    private static byte[] Png()
    {
        using var bitmap = new SKBitmap(2, 2);
        bitmap.Erase(SKColors.White);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
