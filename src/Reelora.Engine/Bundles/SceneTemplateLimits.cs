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

    public long MaxTotalTexturePixels { get; init; } = 64L * 1024 * 1024;

    public int MaxBehavioursPerObject { get; init; } = 32;
}
