/*
 * Builds the loading screen: backdrop, logo and title, then a track holding a fill bar, and an
 * empty caption below. Build only lays these out; the LoadingSceneScript it adds to the bar's own
 * object last takes the speed and the caption and runs the screen from there.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.Shell;

namespace Reelora.Scenes;

/// <summary>The hub every screen change passes through: a bar that fills, then the next screen.</summary>
public static class LoadingScreenScene
{
    /// <summary>The bar fills in 0.8 s: long enough to read as a transition, short enough not to wait.</summary>
    public const float BarSpeed = 1.25f;

    public static void Build(Scene scene)
    {
        var canvas = ShellArt.Backdrop(scene);
        ShellArt.Logo(canvas.Transform, 340, new Vector2(0, 260));
        ShellArt.Title(canvas.Transform, 110, new Vector2(0, 10));

        var track = UIFactory.CreateImage("BarTrack", canvas.Transform, new Color(1f, 1f, 1f, 0.16f));
        track.CornerRadius = 22;
        track.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -180), new Vector2(760, 44));

        var bar = UIFactory.CreateImage("Bar", track.Transform, Color.White);
        // The colour changes only along x, so 8 pixels of height are enough; the gradient's end
        // points match the 256 painted pixels, which puts gold at the left end and rose at the
        // right.
        bar.Texture = scene.Game.Textures.Get("loading:bar-fill", () => PaintedTexture.Paint(256, 8, c =>
        {
            using var shader = SkiaSharp.SKShader.CreateLinearGradient(new SkiaSharp.SKPoint(0, 0), new SkiaSharp.SKPoint(256, 0),
                [Art.TitleArt.Gold, Art.TitleArt.Rose], SkiaSharp.SKShaderTileMode.Clamp);
            using var paint = new SkiaSharp.SKPaint { Shader = shader };
            c.DrawRect(0, 0, 256, 8, paint);
        }, "loading-bar"));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.CornerRadius = 18;
        // Insets of 6 on each side leave a 748 x 32 bar inside the 760 x 44 track, so a rim of the
        // track shows around it.
        bar.RectTransform.Stretch(6, 6, 6, 6);

        var caption = UIFactory.CreateText("LoadingText", canvas.Transform, "", 48, ShellArt.Ink, TextAnchor.MiddleCenter, Font.DefaultBold);
        caption.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -270), new Vector2(800, 70));

        bar.GameObject.AddComponent(new LoadingSceneScript { speed = BarSpeed, loadingText = caption });
    }
}
