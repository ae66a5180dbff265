using System.Globalization;
using Reelora.Engine.Core;
using Reelora.Engine.UI;
using Reelora.Engine.Video;

namespace Reelora.Preview;

/// <summary>Shows where the film is and how long it is ("0:03 / 0:37") beside the seek bar, once the player knows.</summary>
public sealed class VideoTimeLabel : Behaviour
{
    public VideoPlayer? videoPlayer;

    public Text? label;

    public override void Update()
    {
        var player = videoPlayer?.Player;
        if (player is null || label is null || player.FrameCount <= 0 || player.FrameRate <= 0)
        {
            return;
        }

        label.Value = Format(player.Frame / player.FrameRate) + " / " + Format(player.FrameCount / player.FrameRate);
    }

    /// <summary>Whole seconds as minutes and two-digit seconds: 0:00, 1:05, 12:30.</summary>
    public static string Format(double seconds)
    {
        int whole = (int)Math.Max(0, Math.Floor(seconds + 1e-9));
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:D2}");
    }
}
