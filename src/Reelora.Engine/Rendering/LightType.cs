/*
 * Sorts lights by how they shine; Directional, being zero, is the default.
 */
namespace Reelora.Engine.Rendering;

public enum LightType
{
    Directional,
    Point,
    Ambient,
}
