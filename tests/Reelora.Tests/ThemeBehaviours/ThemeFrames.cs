using System.Runtime.InteropServices;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using Reelora.Scenes;
using Reelora.Shell;
using Reelora.ThemeLoader;
using Reelora.Themes.Catalog;
using SkiaSharp;

namespace Reelora.Tests.ThemeBehaviours;

/// <summary>Opens a theme in the loader screen of a windowed engine and grabs frames of it.</summary>
internal static class ThemeFrames
{
    /// <summary>Opens the loader screen for the theme and runs frames until the theme is placed.</summary>
    public static void Open(DesktopHost host, IPreferenceStore prefs, ThemeContent content, ThemeInfo info, bool preview)
    {
        new ThemeChoice(info.Id, content.Link(info.Id), info.PhotoCount, info.Landscape ? 1 : 0).Write(prefs, preview);
        host.Open(SceneNames.LevelLoader);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (host.Scene.FindObjectOfType<AssetBundleLoader>() is { isDownloading: true } && DateTime.UtcNow < until)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The scene through <paramref name="camera"/> at the given size, opaque, top row first.</summary>
    public static SKBitmap Render(DesktopHost host, Camera camera, int width, int height)
    {
        using var target = host.Renderer.CreateRenderTarget(width, height);
        var bytes = new byte[width * height * 4];
        host.Renderer.BeginFrame();
        host.Renderer.RenderScene(host.Scene, camera, target);
        host.Renderer.ReadPixels(target, bytes);
        host.Renderer.EndFrame();
        for (int i = 3; i < bytes.Length; i += 4)
        {
            bytes[i] = 255;
        }

        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);
        return bitmap;
    }
}
