using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// Converts a target's finished picture to planar YUV 4:2:0 (<see cref="Yuv420Layout"/>) with one
/// shader pass, so that a recording reads back and pipes 1.5 bytes a pixel instead of 4 and its
/// encoder neither flips nor converts (bench/RESULTS.md, "YUV 4:2:0 on the GPU, built"). The planes are packed four bytes a
/// texel into an RGBA8 target of a quarter of the picture's width and 1.5 times its height, kept
/// with the picture's target and read back by <see cref="PixelReader"/> like any target: a quarter of
/// the fragments that one byte a texel (an R8 target) would take, and the same read-back as the pictures.
/// </summary>
/// <remarks>
/// The pass is its own step after the picture is finished, fed by <see cref="GpuTarget.Finished"/>, so
/// that passes which finish the picture come before it without knowing of it. It ends with the planes'
/// own fence: a read waits for the conversion, not for a picture drawn after it. A software GL runs
/// the pass after the picture's drawing in its queue, so issuing it does not wait for that drawing.
/// The chroma samples rely on the finished texture being sampled bilinearly (as targets are made).
/// Two programs, one for the Y plane's rows and one for the chroma planes', as llvmpipe runs both
/// sides of a branch: one program for all rows cost 32-56 CPU-ms a 1080 x 1920 picture, the two
/// 20-26 (bench/README.md, "Rendering").
/// </remarks>
internal sealed unsafe class Yuv420Converter : IDisposable
{
    private readonly ILogger _log;
    private readonly string _fragmentPath;
    private Shader _luma;
    private Shader _chroma;
    private int _lumaSize = -1;
    private int _chromaSize = -1;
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
                string? source = File.Exists(_fragmentPath) ? File.ReadAllText(_fragmentPath) : null;
                _luma = Load(source, chroma: false);
                _chroma = Load(source, chroma: true);
                _valid = Valid(_luma) && Valid(_chroma);
                if (_valid)
                {
                    _lumaSize = RL.GetShaderLocation(_luma, "pictureSize");
                    _chromaSize = RL.GetShaderLocation(_chroma, "pictureSize");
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
        RL.BeginTextureMode(planes.Target);
        // Every byte is a level, not a colour with an alpha to blend by; nothing is deeper than anything.
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        // Texture mode draws top-down, the GL's rows bottom-up: the Y plane's rows (the GL's lowest)
        // lie in the lower two thirds of the target as drawn, the chroma planes' in the upper third.
        Draw(_luma, _lumaSize, gpu.Finished, width, height, new Rectangle(0, planesHeight - height, planesWidth, height));
        Draw(_chroma, _chromaSize, gpu.Finished, width, height, new Rectangle(0, 0, planesWidth, planesHeight - height));
        Rlgl.EnableColorBlend();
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
            RL.UnloadShader(_luma);
            RL.UnloadShader(_chroma);
            _valid = false;
        }
    }

    private static Shader Load(string? source, bool chroma)
    {
        if (source is null)
        {
            return default;
        }

        int end = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        return RL.LoadShaderFromMemory(null, chroma ? source[..end] + "#define CHROMA\n" + source[end..] : source);
    }

    private static bool Valid(Shader shader) => shader.Id != 0 && RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

    private static void Draw(Shader shader, int sizeLocation, Raylib_cs.Texture2D picture, int width, int height, Rectangle rows)
    {
        int* size = stackalloc int[] { width, height };
        RL.BeginShaderMode(shader);
        RL.SetShaderValue(shader, sizeLocation, size, ShaderUniformDataType.IVec2);
        RL.DrawTexturePro(picture, new Rectangle(0, 0, width, height), rows, Vector2.Zero, 0, new Color(255, 255, 255, 255));
        RL.EndShaderMode();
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
