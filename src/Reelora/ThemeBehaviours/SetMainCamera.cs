using System.Globalization;
using System.Numerics;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Shell;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// Dresses the camera for the current theme when its object starts: the theme's camera pose, its
/// background colour, and its tune (element N-1 of <see cref="audioClips"/> for theme sN) on both
/// audio sources. It does not start playback. An unknown theme id changes nothing.
/// </summary>
public sealed class SetMainCamera : Behaviour
{
    public string scenename = "";
    public AudioSource? backgroundAudioFile;
    public AudioSource? foregroundAudioFile;
    public AudioClip[] audioClips = [];

    private static readonly Row[] Rows =
    [
        new("s1", new(7f, 0.5f, 0f), new(0f, 180f, 0f), "#000000", 0),
        new("s2", new(2f, 4f, 14f), new(0f, 180f, 0f), "#39C9EC", 1),
        new("s3", new(0f, 4f, 104f), new(0f, -180f, 0f), "#000000", 2),
        new("s4", new(0f, 1.4f, -3.1f), new(0f, 0f, 0f), "#8FC0FF", 3),
        new("s5", new(-30f, 4f, 0f), new(0f, 90f, 0f), "#8ABFFF", 4),
        new("s6", new(-6.37f, 6.47f, -0.53f), new(0f, 180f, 0f), "#000000", 5),
        new("s7", new(29.43478f, 46.82895f, 5.163532f), new(41.136f, 249.662f, -2.135f), "#8FE7FF", 6),
        new("s8", new(10f, -4.3f, 10f), new(0f, 270f, 0f), "#000000", 7),
        new("s9", new(-31f, 6f, 0f), new(3f, 90f, 0f), "#000000", 8),
        new("s10", new(0f, 0f, -35f), new(0f, 0f, 0f), "#0E93E0", 9),
        new("s11", new(0f, 3f, 32f), new(0f, 180f, 0f), "#131313", 10),
        new("s12", new(7f, 12f, 62f), new(5f, 180f, 0f), "#000000", 11),
        new("s13", new(0f, 6f, 16f), new(4f, 180f, 0f), "#000000", 12),
        new("s14", new(0f, 13f, 28f), new(14f, -180f, 0f), "#FFEB00", 13),
        new("s15", new(-100f, 11f, 0.6f), new(0f, 90f, 0f), "#3B92F5", 14),
        new("s16", new(5.46f, 3.4f, -44.2f), new(0f, 0f, 0f), "#000000", 15),
        new("s17", new(-49.51f, -0.42f, 0.1f), new(0f, 90f, 0f), "#000000", 16),
        new("s18", new(-0.9f, 4.16f, -32.4f), new(0f, 0f, 0f), "#000000", 17),
        new("s19", new(-184f, 0f, -228f), new(0f, 44f, 0f), "#000000", 18),
        new("s20", new(0f, 0.85f, 18.23f), new(0f, 180f, 0f), "#88E1FF", 19),
    ];

    /// <summary>The tune element of <paramref name="themeId"/> (exact, case-sensitive), or -1 for no theme of the table.</summary>
    public static int ClipIndexOf(string themeId)
    {
        foreach (var row in Rows)
        {
            if (row.Id == themeId)
            {
                return row.ClipIndex;
            }
        }

        return -1;
    }

    public override void Start()
    {
        scenename = Game!.Prefs.GetString(PrefKeys.SceneName);
        Row? match = null;
        foreach (var row in Rows)
        {
            if (row.Id == scenename)
            {
                match = row;
                break;
            }
        }

        if (match is not { } r)
        {
            return;
        }

        Transform.SetPositionAndRotation(r.Position, MathUtil.Euler(r.Rotation));
        var camera = GetComponent<Camera>() ?? throw new InvalidOperationException($"'{Name}' has no camera to colour.");
        camera.BackgroundColor = ToColor(r.Color);
        backgroundAudioFile!.Clip = audioClips[r.ClipIndex];
        foregroundAudioFile!.Clip = audioClips[r.ClipIndex];
    }

    /// <summary>
    /// Reads "#RRGGBB" (opaque) or "#RRGGBBAA"; the "#" is optional. Any other length is read as
    /// the number it spells, filling the low channels first.
    /// </summary>
    /// <exception cref="FormatException">The text is not hexadecimal.</exception>
    /// <exception cref="OverflowException">The number does not fit 32 bits.</exception>
    public static Color ToColor(string color)
    {
        ArgumentNullException.ThrowIfNull(color);
        string hex = color.StartsWith('#') ? color[1..] : color;
        if (hex.Length == 6)
        {
            hex += "FF";
        }

        uint value = uint.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
    }

    private readonly record struct Row(string Id, Vector3 Position, Vector3 Rotation, string Color, int ClipIndex);
}
