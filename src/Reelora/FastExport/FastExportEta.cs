namespace Reelora.FastExport;

/// <summary>
/// Guesses the seconds an export has left from the rate its frames came in since the first report.
/// The first report is the zero point, so time spent loading the theme before it does not count.
/// </summary>
public sealed class FastExportEta
{
    /// <summary>Fewer frames than this since the first report give no guess: the rate is still noise.</summary>
    public const int MinFrames = 10;

    /// <summary>Less time than this since the first report gives no guess.</summary>
    public const double MinSeconds = 0.5;

    private double _startTime = double.NaN;
    private int _startFrame;

    /// <summary>Frames rendered per second since the first report, once there is a fair guess; null before.</summary>
    public double? FramesPerSecond { get; private set; }

    /// <summary>Takes a report seen at <paramref name="now"/> seconds and gives the seconds left, or null while there is no fair guess.</summary>
    public double? Update(FastExportProgress progress, double now)
    {
        if (progress.Total <= 0)
        {
            return null;
        }

        if (double.IsNaN(_startTime))
        {
            _startTime = now;
            _startFrame = progress.Frame;
            return null;
        }

        int frames = progress.Frame - _startFrame;
        double seconds = now - _startTime;
        if (frames < MinFrames || seconds < MinSeconds)
        {
            return null;
        }

        FramesPerSecond = frames / seconds;
        return Math.Max(0, progress.Total - progress.Frame) * seconds / frames;
    }
}
