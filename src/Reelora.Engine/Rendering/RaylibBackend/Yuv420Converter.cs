using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// Converts a target's finished picture to planar YUV 4:2:0 (<see cref="Yuv420Layout"/>) with one
/// shader pass, so that a recording reads back and pipes 1.5 bytes a pixel instead of 4 and its
/// encoder neither flips nor converts (bench/README.md, "Export"). The planes are packed four bytes a
/// texel into an RGBA8 target of a quarter of the picture's width and 1.5 times its height, kept
/// with the picture's target and read back by <see cref="PixelReader"/> like any target: a quarter of
/// the fragments that one byte a texel would take, and the same read-back as the pictures.
/// </summary>
/// <remarks>
/// The pass is its own step after the picture is finished, fed by <see cref="GpuTarget.Finished"/>, so
/// that passes which finish the picture come before it without knowing of it. It ends with the planes'
/// own fence: a read waits for the conversion, not for a picture drawn after it. A software GL runs
/// the pass after the picture's drawing in its queue, so issuing it does not wait for that drawing.
/// </remarks>
internal sealed unsafe class Yuv420Converter : IDisposable
{
    private readonly ILogger _log;
    private readonly string _fragmentPath;
    private Shader _shader;
    private int _sizeLocation = -1;
    private bool _tried;
    private bool _valid;

    public Yuv420Converter(string fragmentPath, ILogger log)
    {
        _fragmentPath = fragmentPath;
        _log = log;
    }

    /// <summary>Whether the shader compiled (compiled at the first ask).</summary>
    public bool Available
    {
        get
        {
            if (!_tried)
            {
                _tried = true;
                _shader = File.Exists(_fragmentPath) ? RL.LoadShader(null, _fragmentPath) : default;
                _valid = _shader.Id != 0 && RL.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
                if (_valid)
                {
                    _sizeLocation = RL.GetShaderLocation(_shader, "pictureSize");
                }
                else
                {
                    _log.LogWarning("The YUV conversion shader '{Path}' did not compile; films are handed to the encoder as RGBA.", _fragmentPath);
                }
            }

            return _valid;
        }
    }

    /// <summary>Issues the conversion of the picture in <paramref name="gpu"/> (<paramref name="width"/> x <paramref name="height"/>) into its planes.</summary>
    public void Convert(GpuTarget gpu, int width, int height)
    {
        if (!Available || !Yuv420Layout.Fits(width, height))
        {
            throw new NotSupportedException($"A {width} x {height} picture cannot be converted to YUV 4:2:0 on this GL.");
        }

        var planes = gpu.Planes ??= MakePlanes(width, height);
        int planesWidth = planes.Target.Texture.Width, planesHeight = planes.Target.Texture.Height;
        int* size = stackalloc int[] { width, height };
        RL.BeginTextureMode(planes.Target);
        RL.BeginShaderMode(_shader);
        RL.SetShaderValue(_shader, _sizeLocation, size, ShaderUniformDataType.IVec2);

        // Every byte is a level, not a colour with an alpha to blend by; nothing is deeper than anything.
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        RL.DrawTexturePro(gpu.Finished, new Rectangle(0, 0, width, height), new Rectangle(0, 0, planesWidth, planesHeight), Vector2.Zero, 0, new Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RL.EndShaderMode();
        RL.EndTextureMode();
        PixelReader.RenderingIssued(planes);
    }

    /// <summary>Frees a target's planes (the target is being freed).</summary>
    public static void Release(GpuTarget gpu)
    {
        if (gpu.Planes is { } planes)
        {
            PixelReader.ForgetRendering(planes);
            RL.UnloadRenderTexture(planes.Target);
            gpu.Planes = null;
        }
    }

    public void Dispose()
    {
        if (_valid)
        {
            RL.UnloadShader(_shader);
            _valid = false;
        }
    }

    private static GpuTarget MakePlanes(int width, int height)
    {
        var rt = RL.LoadRenderTexture(width / 4, height * 3 / 2);
        if (rt.Id == 0)
        {
            throw new InvalidOperationException($"The GPU refused the YUV planes of a {width} x {height} picture.");
        }

        RL.SetTextureFilter(rt.Texture, TextureFilter.Point);
        return new GpuTarget(rt);
    }
}
