namespace Reelora.Engine.Rendering;

/// <summary>
/// Paints the built-in particle pictures: white with the shape in alpha, so each particle's own
/// colour tints it. Small (64 x 64) and worked out in code, so a theme needs no picture for them.
/// </summary>
public static class ParticleShapes
{
    /// <summary>The side of a painted shape, in pixels.</summary>
    public const int Size = 64;

    private const int Samples = 4;

    /// <summary>A new texture of <paramref name="shape"/>; its owner disposes it.</summary>
    public static Texture2D Paint(ParticleShape shape)
    {
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // A few samples in the pixel, so the hard-edged shapes come out smooth.
                float sum = 0f;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = ((x + (sx + 0.5f) / Samples) / Size * 2f) - 1f;
                        float v = 1f - ((y + (sy + 0.5f) / Samples) / Size * 2f);
                        sum += Coverage(shape, u, v);
                    }
                }

                int i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)Math.Clamp(MathF.Round(sum / (Samples * Samples) * 255f), 0f, 255f);
            }
        }

        return new Texture2D(Size, Size, pixels) { Name = "Particle" + shape, FilterMode = FilterMode.Bilinear };
    }

    /// <summary>How much of the point (u, v), both -1..1 with v up, the shape covers (0 to 1).</summary>
    public static float Coverage(ParticleShape shape, float u, float v)
    {
        float r = MathF.Sqrt((u * u) + (v * v));
        switch (shape)
        {
            case ParticleShape.Dot:
            {
                float t = Math.Clamp(1f - r, 0f, 1f);
                return t * t * (3f - (2f * t));
            }

            case ParticleShape.Flake:
            {
                // Six arms with a small branch on each, and a soft core.
                float angle = MathF.Atan2(v, u);
                float arm = MathF.Abs(MathF.Sin(angle * 3f)) * r;
                float branchAt = MathF.Abs(r - 0.55f);
                float branch = MathF.Abs(MathF.Sin((angle * 3f) + 0.5f)) * r;
                bool onArm = r < 0.95f && arm < 0.09f;
                bool onBranch = branchAt < 0.16f && (branch < 0.07f || MathF.Abs(MathF.Sin((angle * 3f) - 0.5f)) * r < 0.07f);
                float core = Math.Clamp(1f - (r / 0.28f), 0f, 1f);
                return MathF.Max(onArm || onBranch ? 1f : 0f, core);
            }

            case ParticleShape.Petal:
            {
                // An almond: two circle arcs meeting at the tips, fuller towards the top.
                float x = u / 0.55f;
                float y = v / 0.95f;
                float width = (1f - (y * y)) * (1f - (0.25f * y));
                return MathF.Abs(y) < 1f && MathF.Abs(x) < width ? 0.6f + (0.4f * (1f - MathF.Abs(x / MathF.Max(width, 1e-3f)))) : 0f;
            }

            case ParticleShape.Heart:
            {
                float x = u * 1.25f;
                float y = (v * 1.25f) + 0.25f;
                float a = (x * x) + (y * y) - 1f;
                return (a * a * a) - (x * x * y * y * y) <= 0f ? 1f : 0f;
            }

            case ParticleShape.Spark:
            {
                // A streak along v: narrow across, fading towards both ends, brightest in the middle.
                float across = MathF.Exp(-(u * u) / 0.02f);
                float along = Math.Clamp(1f - (v * v), 0f, 1f);
                return across * along;
            }

            default:
                return 0f;
        }
    }
}
