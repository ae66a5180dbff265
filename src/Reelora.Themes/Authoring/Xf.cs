using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Themes.Authoring;

/// <summary>Short names for placement matrices (row vectors, so A * B applies A first).</summary>
public static class Xf
{
    public static Matrix4x4 T(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    public static Matrix4x4 T(Vector3 v) => Matrix4x4.CreateTranslation(v);

    public static Matrix4x4 R(float x, float y, float z) => Matrix4x4.CreateFromQuaternion(MathUtil.Euler(x, y, z));

    public static Matrix4x4 S(float uniform) => Matrix4x4.CreateScale(uniform);

    public static Matrix4x4 S(float x, float y, float z) => Matrix4x4.CreateScale(x, y, z);

    /// <summary>Scale, then rotate (Euler degrees), then move.</summary>
    public static Matrix4x4 Trs(Vector3 position, Vector3 euler, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * R(euler.X, euler.Y, euler.Z) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 Tr(float x, float y, float z, float yaw) => R(0, yaw, 0) * T(x, y, z);
}
