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
/// Goes once through what opening a theme runs, on a pool thread at start, so that the first theme
/// the user opens does not pay for compiling it on its way: a request to the built-in theme server
/// (the HTTP client and the server's pipeline) and the opening of a small made-up bundle (the glTF
/// parser with its validation, the scene builder, the texture decoder).
/// </summary>
public static class ThemeOpenWarmUp
{
    /// <summary>Starts the warm-up; a failure is logged at debug level and changes nothing else.</summary>
    /// <param name="loopbackBase">The built-in theme server's address, asked for a page it does not have; null to skip.</param>
    public static Task Start(ILogger log, string? loopbackBase) => Task.Run(async () =>
    {
        try
        {
            if (loopbackBase is not null)
            {
                using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                using var answer = await client.GetAsync(loopbackBase.TrimEnd('/') + "/warm-up.manifest").ConfigureAwait(false);
            }

            using var opening = BundleOpening.Now(Bundle(), ThemeBehaviourTable.Create(), log, "warm-up");
            opening.Take().Bundle.Unload();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogDebug("The theme open's warm-up failed: {Message}", e.Message);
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
