namespace Reelora.Tests.Desktop;

/// <summary>A table of windowed cases sending real pointer and key events; skipped as <see cref="WindowInputFactAttribute"/> is.</summary>
public sealed class WindowInputTheoryAttribute : TheoryAttribute
{
    public WindowInputTheoryAttribute() => Skip = WindowInputFactAttribute.SkipReason();
}
