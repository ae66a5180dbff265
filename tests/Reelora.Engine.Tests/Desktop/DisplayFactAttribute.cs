namespace Reelora.Engine.Tests.Desktop;

/// <summary>A test that needs an X display; skipped, saying so, when DISPLAY is unset.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No X display: DISPLAY is unset. The windowed tests need one; scripts/test.sh starts Xvfb when there is none.";
        }
    }
}
