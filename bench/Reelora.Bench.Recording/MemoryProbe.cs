using System.Globalization;
using System.Text;

namespace Reelora.Bench.Recording;

/// <summary>
/// Where this process's resident memory is: /proc/self/smaps summed by mapping (anonymous memory,
/// the heap, each library and file) beside the managed heap's own figures, taken at a moment
/// worth comparing (the screen before filming, the highest point while filming).
/// </summary>
internal sealed class MemoryProbe
{
    private const double MB = 1048576.0;
    private double _lastPeakDump = double.NegativeInfinity;
    private long _peakTakenAt;
    private Task _taking = Task.CompletedTask;
    private volatile MemorySnapshot? _peak;

    public MemorySnapshot? Preview { get; private set; }

    /// <summary>The snapshot at the highest point seen; taken off the main thread, so reading smaps never slows a frame.</summary>
    public MemorySnapshot? Peak => _peak;

    public long PeakRss { get; private set; }

    public void TakePreview() => Preview = MemorySnapshot.Take("before filming");

    /// <summary>Cheap: reads VmRSS; a whole snapshot only when it rose past the last one's by 4 MB, at most twice a second.</summary>
    public void Sample(double now)
    {
        long rss = MemorySnapshot.ReadRss();
        if (rss <= PeakRss)
        {
            return;
        }

        PeakRss = rss;
        if (_taking.IsCompleted && (_peakTakenAt == 0 || (rss > _peakTakenAt + 4 * 1048576L && now - _lastPeakDump >= 0.5)))
        {
            _lastPeakDump = now;
            _peakTakenAt = rss;
            _taking = Task.Run(() =>
            {
                var s = MemorySnapshot.Take("highest while filming");
                if (_peak is null || s.Rss >= _peak.Rss)
                {
                    _peak = s;
                }
            });
        }
    }

    public MemorySnapshot WaitForPeak()
    {
        _taking.Wait();
        return _peak ?? MemorySnapshot.Take("after filming");
    }

    public string Report()
    {
        var text = new StringBuilder();
        foreach (var s in new[] { Preview, Peak })
        {
            if (s is not null)
            {
                text.Append(s.Describe());
            }
        }

        return text.ToString();
    }

    internal static string Mb(long bytes) => (bytes / MB).ToString("F1", CultureInfo.InvariantCulture);
}
