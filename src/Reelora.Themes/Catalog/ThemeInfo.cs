using System.Numerics;

namespace Reelora.Themes.Catalog;

/// <summary>
/// What the app fixes about one theme: its id, its bundle's file name, its photo count and filming
/// orientation, and the camera pose and background the app's camera takes for it. The studio lays
/// each scene out in front of that pose.
/// </summary>
public sealed record ThemeInfo(
    string Id,
    string BundleName,
    string Title,
    int PhotoCount,
    bool Landscape,
    Vector3 CameraPosition,
    Vector3 CameraEuler,
    string Background)
{
    /// <summary>Where the app places the theme's template (only the printer room is moved).</summary>
    public Vector3 PlacementPosition => Id == "s7" ? new Vector3(-26.3f, 17.41f, 7.1f) : Vector3.Zero;

    /// <summary>Euler degrees of the placement rotation.</summary>
    public Vector3 PlacementEuler => Id == "s7" ? new Vector3(0, 79.47501f, 0) : Vector3.Zero;

    /// <summary>The theme's number N in "sN".</summary>
    public int Number => int.Parse(Id.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
}
