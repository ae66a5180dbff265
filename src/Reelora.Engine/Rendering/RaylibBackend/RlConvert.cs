using System.Numerics;
using Reelora.Engine.Core;
using RlColor = Raylib_cs.Color;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>Conversions between the engine's value types and raylib's.</summary>
internal static class RlConvert
{
    // rlgl constants (rlgl.h) that the binding does not name.
    public const int Triangles = 0x0004;
    public const int Quads = 0x0007;
    public const int Projection = 0x1701;
    public const int ModelView = 0x1700;
    public const int CullFaceFront = 0;
    public const int CullFaceBack = 1;

    public static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Raylib_cs.Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// raylib's Matrix holds the column-vector matrix row by row, while a System.Numerics matrix in
    /// row-vector use holds the same transform transposed; so the binding needs the transpose.
    /// </summary>
    public static Matrix4x4 ToRl(Matrix4x4 numerics) => Matrix4x4.Transpose(numerics);

    /// <summary>A GL perspective projection (depth -1..1) in row-vector form for a camera looking along -z.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathUtil.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }
}
