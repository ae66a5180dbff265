/*
 * Draws a frame's 2D commands in order: Begin sets the GL state, Play is called for each step, and
 * End flushes and restores culling. Shapes go to raylib or through DrawFan into rlgl's batch,
 * textures are resolved by GpuResources and text goes to FontCache. Because the batch is drawn
 * later, with the state in force at that moment, state changes here are paired with a flush. Blit
 * stands apart and needs no Begin.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>Plays recorded 2D steps back through rlgl's batch, in window pixels with y down.</summary>
internal sealed class Painter2D
{
    private readonly GpuResources _gpu;
    private readonly FontCache _fonts;
    /// <summary>
    /// True while a scissor is on, so that it is ended once and only if it was begun.
    /// </summary>
    private bool _clipped;

    public Painter2D(GpuResources gpu, FontCache fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
    }

    public void Begin()
    {
        // Flushes earlier drawing first, or it would be drawn with the depth test and culling
        // already off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // Fans may wind either way, and culling would drop those facing away.
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        // Ending the scissor flushes the batch first, so clipped steps are still drawn clipped.
        // Depth testing is left off: later drawing that needs it must enable it.
        ClearClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws one recorded step; fans read their points from <paramref name="frame"/>.</summary>
    public void Play(in FrameCommand c, FrameCommands frame)
    {
        // The meaning of c.Value depends on the kind: a corner radius for a rounded rectangle, a
        // line thickness for an outline. A kind without a case draws nothing.
        switch (c.Kind)
        {
            case FrameCommandKind.FillRect:
                RL.DrawRectangleRec(RlConvert.ToRl(c.Rect), RlConvert.ToRl(c.Color));
                break;
            case FrameCommandKind.FillRoundedRect:
                FillRoundedRect(c.Rect, c.Value, c.Color);
                break;
            case FrameCommandKind.RectOutline:
                RL.DrawRectangleLinesEx(RlConvert.ToRl(c.Rect), c.Value, RlConvert.ToRl(c.Color));
                break;
            case FrameCommandKind.Ellipse:
                FillEllipse(c.Rect, c.Color);
                break;
            case FrameCommandKind.Texture:
                DrawTexture(c.Texture!, c.Rect, c.Uv, c.Color);
                break;
            case FrameCommandKind.Fan:
                // Without a texture the white one is used, which leaves the plain tint.
                uint id = c.Texture is null ? Rlgl.GetTextureIdDefault() : _gpu.TextureOf(c.Texture).Id;
                DrawFan(id, frame.Points.Slice(c.Start, c.Count), c.HasUv ? frame.Uvs.Slice(c.Start, c.Count) : default, c.Color);
                break;
            case FrameCommandKind.Text:
                _fonts.Draw(c.Font!, c.Text!, new Vector2(c.Rect.X, c.Rect.Y), c.Value, RlConvert.ToRl(c.Color));
                break;
            case FrameCommandKind.Clip:
                ApplyClip(c.Rect);
                break;
            case FrameCommandKind.NoClip:
                ClearClip();
                break;
        }
    }

    /// <summary>Shows a target's colour scaled to fit the window, centred, with black bars.</summary>
    public static void Blit(RenderTarget target, int windowWidth, int windowHeight)
    {
        var gpu = GpuResources.TargetOf(target);
        RL.ClearBackground(new RlColor(0, 0, 0, 255));
        // The smaller ratio makes the whole picture fit: a 1080 x 1920 target in a 1280 x 720
        // window gets 0.375, so 405 x 720, starting at x = 437.5.
        float scale = MathF.Min(windowWidth / (float)target.Width, windowHeight / (float)target.Height);
        float w = target.Width * scale, h = target.Height * scale;
        var dest = new Raylib_cs.Rectangle((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h);
        // GL keeps a framebuffer's rows bottom-up; a negative source height shows it upright.
        var src = new Raylib_cs.Rectangle(0, 0, target.Width, -target.Height);
        RL.DrawTexturePro(gpu.Target.Texture, src, dest, Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
    }

    private static void FillRoundedRect(Rect rect, float radius, Core.Color color)
    {
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0 || shorter <= 0)
        {
            RL.DrawRectangleRec(RlConvert.ToRl(rect), RlConvert.ToRl(color));
            return;
        }

        // raylib wants the radius as a share of half the shorter side: radius 20 on 200 x 100
        // gives 0.4, and 50 or more gives 1, fully round ends. Segments count per corner.
        float roundness = MathF.Min(1f, 2f * radius / shorter);
        int segments = Math.Clamp((int)(radius / 2f), 6, 32);
        RL.DrawRectangleRounded(RlConvert.ToRl(rect), roundness, segments, RlConvert.ToRl(color));
    }

    private static void FillEllipse(Rect bounds, Core.Color color)
    {
        var c = bounds.Center;
        float rx = bounds.Width / 2f, ry = bounds.Height / 2f;
        int segments = Math.Clamp((int)(MathF.Max(rx, ry) / 2f), 24, 128);
        // The centre, the rim points and the first rim point again to close the shape: a 100 x 60
        // ellipse has 25 segments and 27 points. The clamp to 128 keeps the stack block at 130
        // points or fewer.
        Span<Vector2> points = stackalloc Vector2[segments + 2];
        points[0] = c;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            points[i + 1] = new Vector2(c.X + rx * MathF.Cos(a), c.Y + ry * MathF.Sin(a));
        }

        DrawFan(Rlgl.GetTextureIdDefault(), points, default, color);
    }

    private void DrawTexture(Texture2D texture, Rect dest, Rect sourceUv, Core.Color tint)
    {
        var tex = _gpu.TextureOf(texture);
        // raylib takes the source in texels, so the UV fractions are scaled by the texture's size.
        var src = new Raylib_cs.Rectangle(sourceUv.X * texture.Width, sourceUv.Y * texture.Height, sourceUv.Width * texture.Width, sourceUv.Height * texture.Height);
        RL.DrawTexturePro(tex, src, RlConvert.ToRl(dest), Vector2.Zero, 0, RlConvert.ToRl(tint));
    }

    /// <summary>
    /// Draws a convex fan around points[0]: n points give n - 2 triangles of four vertices each, so
    /// 5 points need 12. Room for them is reserved before the texture is set, as making room may
    /// flush the batch.
    /// </summary>
    private static void DrawFan(uint textureId, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Core.Color tint)
    {
        var c = RlConvert.ToRl(tint);
        // Too few UVs are ignored altogether, and each corner then samples (0, 0).
        bool hasUv = uvs.Length >= points.Length;
        // Each triangle goes down as a quad with its last corner twice: rlgl's batch keeps the
        // texture only for quads (starting a triangle batch falls back to its white texture).
        Rlgl.CheckRenderBatchLimit((points.Length - 2) * 4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(RlConvert.Quads);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            Vertex(points[0], hasUv ? uvs[0] : Vector2.Zero, c);
            Vertex(points[i], hasUv ? uvs[i] : Vector2.Zero, c);
            Vertex(points[i + 1], hasUv ? uvs[i + 1] : Vector2.Zero, c);
            Vertex(points[i + 1], hasUv ? uvs[i + 1] : Vector2.Zero, c);
        }

        Rlgl.End();
        // Back to the default texture, so later shapes do not pick up this one.
        Rlgl.SetTexture(0);

        static void Vertex(Vector2 p, Vector2 uv, RlColor c)
        {
            // Colour and UV come first because rlgl stores the current ones with the vertex when
            // its position arrives.
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private void ApplyClip(Rect clip)
    {
        // Rounds outwards so that partly covered pixels stay visible: 10.4 to 20.2 becomes 10 to
        // 21, 11 pixels wide.
        int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
        int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
        // Replaces the previous clip instead of intersecting with it. An inverted rectangle gets
        // size 0, which hides everything until the clip changes.
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clipped = true;
    }

    private void ClearClip()
    {
        if (_clipped)
        {
            RL.EndScissorMode();
            _clipped = false;
        }
    }
}
