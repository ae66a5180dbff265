namespace Reelora.Engine.Bundles;

/// <summary>Bounds on what one scene template may ask the reader to build.</summary>
public sealed record SceneTemplateLimits
{
    public static readonly SceneTemplateLimits Default = new();

    public int MaxNodes { get; init; } = 20_000;

    public int MaxDepth { get; init; } = 64;

    public int MaxVerticesPerMesh { get; init; } = 1_000_000;

    public long MaxTotalVertices { get; init; } = 4_000_000;

    public int MaxTextureSide { get; init; } = 4096;

    /// <summary>
    /// The texture budget of one bundle, in pixels of all its textures together (four bytes each once
    /// decoded), checked from the image headers before anything is decoded. The twenty built-in themes use
    /// under a million; the budget is one 4096 x 4096 texture, so a small download cannot claim gigabytes.
    /// </summary>
    public long MaxTotalTexturePixels { get; init; } = 16L * 1024 * 1024;

    public int MaxBehavioursPerObject { get; init; } = 32;
}
