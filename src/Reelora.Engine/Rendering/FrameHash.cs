using System.Numerics;
using System.Runtime.CompilerServices;

namespace Reelora.Engine.Rendering;

/// <summary>
/// A 64-bit running hash of what a frame would draw. Equal hashes stand for equal frames: the
/// renderer skips a frame whose hash equals the last presented one, so the mix has to spread every
/// bit (a 32-bit hash would collide within hours of frames).
/// </summary>
internal struct FrameHash
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL;
    private const ulong Prime2 = 0xC2B2AE3D27D4EB4FUL;
    private ulong _h;

    public FrameHash(ulong seed) => _h = seed ^ Prime1;

    public readonly ulong Value => Finish(_h);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong v) => _h = BitOperations.RotateLeft(_h ^ (v * Prime2), 27) * Prime1 + 0x52DCE729UL;

    public void Add(long v) => Add((ulong)v);

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(bool v) => Add(v ? 1UL : 2UL);

    public void Add(float v) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(v));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Vector4 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
        Add(v.W);
    }

    public void Add(Core.Color c)
    {
        Add(c.R);
        Add(c.G);
        Add(c.B);
        Add(c.A);
    }

    public void Add(Rect r)
    {
        Add(r.X);
        Add(r.Y);
        Add(r.Width);
        Add(r.Height);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>Strings by content: a label showing other text with the same length must differ.</summary>
    public void Add(string? s)
    {
        if (s is null)
        {
            Add(0UL);
            return;
        }

        Add(s.Length + 1);
        ulong pack = 0;
        int n = 0;
        foreach (char c in s)
        {
            pack = (pack << 16) | c;
            if (++n == 4)
            {
                Add(pack);
                pack = 0;
                n = 0;
            }
        }

        if (n > 0)
        {
            Add(pack);
        }
    }

    public void Add(Texture2D? t)
    {
        if (t is null)
        {
            Add(0UL);
            return;
        }

        Add(t.Id);
        Add(t.Version);
        Add(t.IsDisposed);
        Add((int)t.FilterMode | ((int)t.WrapMode << 4));
    }

    private static ulong Finish(ulong h)
    {
        h ^= h >> 33;
        h *= Prime2;
        h ^= h >> 29;
        h *= Prime1;
        h ^= h >> 32;
        return h;
    }
}
