using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.Rendering;

/// <summary>
/// A frame that would draw what the last presented frame drew is skipped; these run the
/// headless renderer, which fingerprints and decides exactly as the window's renderer does.
/// </summary>
public sealed class FrameSkippingTests
{
    private static readonly Font Face = new("/nonexistent/face.ttf");
    private static readonly Texture2D Picture = new(4, 4) { Name = "picture" };
    private double _now;

    public static TheoryData<string> Changes => new()
    {
        "text", "text size", "colour", "rect", "texture version", "clip", "fan point", "step order", "window size",
    };

    [Fact]
    public void An_unchanged_frame_is_skipped_and_counted()
    {
        var r = Renderer();
        Frame(r, "menu");
        Frame(r, "menu");
        Frame(r, "menu");

        Assert.Equal((1, 2), (r.FramesDrawn, r.FramesSkipped));
        Assert.True(r.LastFrameSkipped);
        Frame(r, "menu!");
        Assert.False(r.LastFrameSkipped);
        Assert.Equal(2, r.FramesDrawn);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_that_shows_anything_new_is_drawn(string change)
    {
        var r = Renderer();
        Frame(r, "menu");
        Frame(r, "menu");
        Assert.True(r.LastFrameSkipped);

        Frame(r, "menu", change);
        Assert.False(r.LastFrameSkipped, change);

        // ...and the same change held still rests again (the picture's version stays bumped).
        Frame(r, "menu", change == "texture version" ? "" : change);
        Assert.True(r.LastFrameSkipped, change);
    }

    public static TheoryData<string> Forces => new() { "screenshot", "camera target", "read-back", "a second of rest" };

    [Theory]
    [MemberData(nameof(Forces))]
    public void Some_frames_are_drawn_even_when_unchanged(string force)
    {
        var r = Renderer();
        Frame(r, "menu");
        Frame(r, "menu");
        Assert.True(r.LastFrameSkipped);

        using var target = r.CreateRenderTarget(8, 8);
        Frame(r, "menu", before: () =>
        {
            switch (force)
            {
                case "screenshot": r.SaveScreenshot("/tmp/x.png"); break;
                case "camera target": r.Blit(target); break;
                case "read-back": r.ReadPixels(target, new byte[8 * 8 * 4]); break;
                case "a second of rest": _now += 1.01; break;
            }
        });

        Assert.False(r.LastFrameSkipped, force);
    }

    [Fact]
    public void A_scene_that_moves_is_drawn_every_frame()
    {
        var r = Renderer();
        var host = new Reelora.Engine.Hosting.HeadlessHost();
        host.Game.RegisterScene("S", scene =>
        {
            new GameObject("Main Camera", scene).AddComponent<Camera>();
            var box = new GameObject("Box", scene) { Transform = { Position = new Vector3(0, 0, 3) } }.AddComponent<MeshRenderer>();
            box.Mesh = Primitives.Cube();
            box.SharedMaterials.Add(new Material());
        });
        host.Open("S");
        var scene = host.Scene;
        var camera = Camera.FindMain(scene);
        void SceneFrame()
        {
            r.BeginFrame();
            r.RenderScene(scene, camera);
            r.Begin2D();
            r.End2D();
            r.EndFrame();
        }

        SceneFrame();
        SceneFrame();
        Assert.True(r.LastFrameSkipped);
        scene.Find("Box")!.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0, 0);
        SceneFrame();
        Assert.False(r.LastFrameSkipped);
        host.Dispose();
    }

    [Fact]
    public void Recording_a_frame_of_2D_steps_allocates_nothing_once_warm()
    {
        var frame = new FrameCommands();
        var fan = new Vector2[] { new(0, 0), new(10, 0), new(10, 10), new(0, 10) };
        void Record()
        {
            frame.Reset(100, 100);
            frame.Begin2D();
            for (int i = 0; i < 50; i++)
            {
                frame.PushClip(new Rect(0, 0, 50, 50));
                frame.FillRoundedRect(new Rect(i, 0, 10, 10), 3, Color.White);
                frame.DrawTexture(Picture, new Rect(0, i, 10, 10), new Rect(0, 0, 1, 1), Color.White);
                frame.DrawText(Face, "label", new Vector2(i, 0), 20, Color.Black);
                frame.DrawTriangleFan(Picture, fan, fan, Color.White);
                frame.PopClip();
            }

            frame.End2D();
        }

        Record();
        ulong first = frame.Fingerprint;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Record();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(first, frame.Fingerprint);
    }

    private NullRenderer Renderer() => new(100, 200, () => _now);

    private static void Frame(NullRenderer r, string text, string change = "", Action? before = null)
    {
        if (change == "window size")
        {
            r.Width = 101;
        }

        r.BeginFrame();
        before?.Invoke();
        var d = r.Begin2D();
        if (change == "step order")
        {
            d.FillRect(new Rect(0, 0, 10, 10), Color.Black);
        }

        d.DrawText(Face, change == "text" ? text + "?" : text, new Vector2(5, 5), change == "text size" ? 21 : 20, Color.White);
        d.PushClip(change == "clip" ? new Rect(0, 0, 60, 51) : new Rect(0, 0, 60, 50));
        d.FillRect(change == "rect" ? new Rect(0, 0, 10, 11) : new Rect(0, 0, 10, 10), change == "colour" ? Color.Red : Color.Black);
        if (change == "texture version")
        {
            Picture.Apply();
        }

        d.DrawTexture(Picture, new Rect(20, 20, 8, 8), new Rect(0, 0, 1, 1), Color.White);
        d.PopClip();
        Span<Vector2> fan = [new(0, 0), new(10, 0), new(change == "fan point" ? 11 : 10, 10)];
        d.DrawTriangleFan(null, fan, default, Color.White);
        if (change != "step order")
        {
            d.FillRect(new Rect(0, 0, 10, 10), Color.Black);
        }

        r.End2D();
        r.EndFrame();
    }
}
