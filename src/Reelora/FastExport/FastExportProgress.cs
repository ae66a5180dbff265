namespace Reelora.FastExport;

/// <summary>Frames rendered so far out of the film's total.</summary>
public readonly record struct FastExportProgress(int Frame, int Total)
{
    public static readonly FastExportProgress None = new(0, 0);

    /// <summary>0 to 100; 0 while the total is not known.</summary>
    public float Percent => Total <= 0 ? 0f : Math.Clamp(100f * Frame / Total, 0f, 100f);
}
