using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.ThemeLoader;

/// <summary>
/// Where a theme's scene template is placed: every theme at the origin, except the printer room,
/// whose scene is authored away from it. The theme id must match "s7" exactly.
/// </summary>
public static class ThemePlacement
{
    public const string PrinterRoomTheme = "s7";

    public static readonly Vector3 PrinterRoomPosition = new(-26.3f, 17.41f, 7.1f);

    /// <summary>Euler degrees (about x, y, z); only the turn about the vertical axis is non-zero.</summary>
    public static readonly Vector3 PrinterRoomRotation = new(0f, 79.47501f, 0f);

    /// <summary>The position and Euler degrees for a theme id.</summary>
    public static (Vector3 Position, Vector3 Euler) PoseOf(string themeId) =>
        string.Equals(themeId, PrinterRoomTheme, StringComparison.Ordinal) ? (PrinterRoomPosition, PrinterRoomRotation) : (Vector3.Zero, Vector3.Zero);

    /// <summary>Copies the template into the running scene at the theme's pose; its behaviours start from here.</summary>
    public static GameObject Place(GameObject template, string themeId)
    {
        var (position, euler) = PoseOf(themeId);
        var rotation = euler == Vector3.Zero ? Quaternion.Identity : MathUtil.Euler(euler);
        return GameObject.Instantiate(template, position, rotation);
    }
}
